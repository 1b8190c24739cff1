/*
 * Checks a rule set in stages and stops at the first failure: name length, scripted visits, the
 * bounds of each EndlessFields row, rules relating several fields, then the timeline. Only timing
 * 2 reaches the last stage, which collects times from the scripted visits or the typed text, sorts
 * them and refuses duplicates. EndlessSchedule takes its times from here and relies on them being
 * ascending and, for timing 2, not empty.
 */
namespace Wintle.Game.Night.Endless;

public sealed partial class EndlessOptions
{
    public const int MaxRuleName = 40;
    /// <summary>
    /// Caps both the scripted visits and the typed timeline pieces; the messages below spell out
    /// 200 themselves, so change them together.
    /// </summary>
    public const int MaxEvents = 200;
    public const int MaxTime = 86400;

    internal const string EventsInvalid = "查房事件数值无效，请检查时间和覆盖参数";
    internal const string DuplicateTimes = "时间表不能有重复秒数";

    /// <summary>Validates and reports only the first failure's text.</summary>
    public bool Validate(out string error) => Validate(out error, out _);

    /// <summary>
    /// The one gate every rule set passes before a night uses it. Reports the first failed check; on success the
    /// error is empty and <paramref name="times"/> holds the timeline's visit times ascending (empty unless timing 2).
    /// Never throws.
    /// </summary>
    public bool Validate(out string error, out List<int> times)
    {
        times = new List<int>();
        error = "";

        if ((ruleName?.Length ?? 0) > MaxRuleName) return Fail(out error, "规则名称不能超过 40 个字符");

        // Runs whatever the timing and useEvents are, so one bad visit rejects the rules even when
        // the list is not in use.
        if (events is not null && (events.Count > MaxEvents || !AllVisitsValid()))
        {
            return Fail(out error, EventsInvalid);
        }

        foreach (var field in EndlessFields.All)
        {
            var value = field.GetValue(this);
            if (!double.IsFinite(value) || value < field.Min || value > field.Max)
            {
                return Fail(out error, field.RangeMessage);
            }
        }

        // The order matters only where random intervals are drawn: with minimum 75 and maximum 60,
        // timing 0 fails but timing 1 passes, since it uses minInterval alone.
        if (minInterval > maxInterval && (timing == 0 || (timing == 2 && afterTimeline == 1)))
        {
            return Fail(out error, "最大间隔不能小于最小间隔");
        }
        // Equality fails too: an interval of 2 needs a window below 1, which keeps windows of ±
        // that size around neighbouring beats from touching.
        if (breathWindow >= breathInterval * 0.5f) return Fail(out error, "呼吸判定窗口必须小于节拍间隔的一半");
        if (breathInterval <= breathInputGap) return Fail(out error, "呼吸点击间隔必须小于节拍间隔");

        // Other timings finish here with empty times, and their timeline text is never parsed.
        if (timing != 2) return true;

        var found = new List<int>();
        if (useEvents)
        {
            if (events is null || events.Count == 0 || events.Count > MaxEvents)
            {
                return Fail(out error, "逐次编排需添加 1～200 次查房");
            }
            if (!AllVisitsValid()) return Fail(out error, EventsInvalid);
            foreach (var visit in events) found.Add(visit.at);
        }
        else
        {
            var message = ReadTimeline(timeline ?? "", found);
            if (message is not null) return Fail(out error, message);
        }

        // Sorting puts equal times side by side for the duplicate check and the latest time last
        // for the cycle check.
        found.Sort();
        for (var i = 1; i < found.Count; i++)
        {
            if (found[i] == found[i - 1]) return Fail(out error, DuplicateTimes);
        }

        // Both branches above guarantee at least one time, so found[^1] exists. With 30, 75, 120 a
        // cycle of 180 passes and repeats from 210; a cycle of 120 fails.
        if (afterTimeline == 0 && !(cycle > found[^1])) return Fail(out error, "循环周期须大于时间表最后一个秒数");

        // Assigned only on success, so a failed check leaves the caller an empty list.
        times = found;
        return true;
    }

    /// <summary>
    /// Requires events to be non-null; both callers test that first.
    /// </summary>
    private bool AllVisitsValid()
    {
        foreach (var visit in events)
        {
            if (visit is null || !visit.Valid()) return false;
        }
        return true;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }

    private static bool IsTimelineSeparator(char c) =>
        c is ',' or '，' or ';' or '；' or ' ' or '\n' or '\r' or '\t';

    // Pieces are ASCII digits with an optional sign; a value is capped while read, so long digit runs never overflow.
    private static string? ReadTimeline(string text, List<int> times)
    {
        const string countMessage = "时间表需填写 1～200 个秒数";
        const string pieceMessage = "时间表使用 0～86400 的整数秒，以逗号分隔";

        // Counts pieces before parsing, so too many pieces is reported ahead of a malformed one.
        // Runs of separators count once: "30,, 75" has two pieces.
        var pieces = 0;
        var inPiece = false;
        foreach (var c in text)
        {
            if (IsTimelineSeparator(c)) inPiece = false;
            else if (!inPiece)
            {
                inPiece = true;
                if (++pieces > MaxEvents) return countMessage;
            }
        }
        if (pieces == 0) return countMessage;

        var i = 0;
        while (i < text.Length)
        {
            if (IsTimelineSeparator(text[i]))
            {
                i++;
                continue;
            }
            var start = i;
            while (i < text.Length && !IsTimelineSeparator(text[i])) i++;
            if (!TryTimelineNumber(text.AsSpan(start, i - start), out var value)) return pieceMessage;
            times.Add(value);
        }
        return null;
    }

    private static bool TryTimelineNumber(ReadOnlySpan<char> piece, out int value)
    {
        value = 0;
        var negative = false;
        if (piece.Length > 0 && (piece[0] == '+' || piece[0] == '-'))
        {
            negative = piece[0] == '-';
            piece = piece[1..];
        }
        if (piece.Length == 0) return false;
        foreach (var c in piece)
        {
            if (c is < '0' or > '9') return false;
            // The value was at most 86400 before this step, so it cannot exceed 864009 here.
            value = value * 10 + (c - '0');
            if (value > MaxTime) return false;
        }
        // "-0" is zero; any other negative lies outside the range.
        return !negative || value == 0;
    }
}
