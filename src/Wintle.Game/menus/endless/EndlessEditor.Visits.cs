/*
 * Builds page 6, which edits the draft's visit list one entry at a time. VisitIndex picks the
 * entry by list position, while the preview orders visits by start time. Typed numbers live only
 * in the inputs until ReadVisitInputs moves them into the list, so moving, adding and cycling read
 * first and stop on bad text, then redraw with ShowPage(6, false). ReadInputs calls the same
 * reader, which brings page changes with reading, apply and the autosave through it too.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Wintle.Game.Localization;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;

namespace Wintle.Game.Menus.Endless;

// Page 6: the scripted visits, one at a time, with a preview of the next ones by start time.
public sealed partial class EndlessEditor
{
    public const string VisitNote = "使用时选择指定时间表并开启逐次编排。-1 表示沿用全局参数。\n循环、结束后的行为及忙时处理仍由查房计划决定。";
    public const string VisitInvalid = "查房事件数值无效，请检查时间和覆盖参数";
    public const string VisitLimit = "逐次编排需添加 1～200 次查房";
    public const string NoVisits = "还没有查房事件，点击添加查房。";

    /// <summary>
    /// Indexed by route directly (0 to 3); the style and look-back texts below are indexed by value
    /// + 1, because -1 means inherit there.
    /// </summary>
    public static readonly string[] RouteTexts = { "沿用路线", "房门", "枕边窗", "帘边" };
    public static readonly string[] StyleTexts = { "沿用门内行为", "自动门内行为", "门边观察", "房间巡视", "走到床边" };
    public static readonly string[] LookBackTexts = { "沿用回头设置", "不回头", "离开时回头" };

    /// <summary>
    /// The keys tie each input to VisitValue, which fills it, and to ReadVisitInputs, which reads
    /// it back; a new key needs a case in both, since each treats an unknown key as speed.
    /// </summary>
    private static readonly (string Key, string Caption, Vector2 Position)[] VisitFields =
    {
        ("at", "开始靠近（秒）", new(-276, -280)),
        ("warning", "预警秒数（-1 沿用）", new(276, -280)),
        ("watch", "停留秒数（-1 沿用）", new(-276, -344)),
        ("speed", "移动倍率（-1 沿用）", new(276, -344)),
    };

    // The page's four visit inputs in the order they were made; emptied with the rest of the page on every draw.
    private readonly List<(string Key, EditorElement Input)> visitInputs = new();

    /// <summary>The visit shown on page 6 (clamped to the list every time the page is drawn).</summary>
    public int VisitIndex { get; private set; }

    /// <summary>
    /// Creates the list on first use, so callers can add to it directly. Draft must not be null.
    /// </summary>
    private List<EndlessVisit> Visits => Draft!.events ??= new List<EndlessVisit>();

    private void BuildVisitEditor()
    {
        var list = Visits;
        // Deleting the last of three visits leaves index 2 with a count of 2, which becomes 1
        // here; an empty list gives 0.
        VisitIndex = Math.Clamp(VisitIndex, 0, Math.Max(0, list.Count - 1));
        VisitButton("上一条", new(-410, -166), PreviousVisit, 180);
        VisitButton("下一条", new(-205, -166), NextVisit, 180);
        VisitButton("添加查房", new(130, -166), AddVisit, 230);
        VisitButton("删除本条", new(395, -166), DeleteVisit, 230);
        Note = VisitNote;
        if (list.Count == 0)
        {
            AddRow("Empty events", new Vector2(0, -290))
                .Add(new EditorElement(EditorElementKind.Label, "Empty events", NoVisits, Vector2.Zero, new(1000, 60), 22));
            // No inputs are registered for an empty list, so ReadVisitInputs succeeds and adding
            // stays possible.
            return;
        }

        var visit = list[VisitIndex];
        AddRow("Event count", new Vector2(0, -220)).Add(new EditorElement(EditorElementKind.Label, "Event count",
            "查房事件 " + (VisitIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + list.Count.ToString(CultureInfo.InvariantCulture),
            Vector2.Zero, new(1000, 44), 21));
        foreach (var (key, caption, position) in VisitFields)
        {
            var row = AddRow(caption, position);
            row.Add(new EditorElement(EditorElementKind.Label, caption, caption, new(-95, 0), new(310, 46), 17) { LeftAligned = true });
            visitInputs.Add((key, row.Add(NewInput(key, VisitValue(visit, key), new(167, 0), new(178, 44), NumberLimit))));
        }

        // Each press steps one value and wraps: route 3 goes to 0. Style runs from -1 to 3, so 3
        // gives (3 + 2) % 5 - 1 = -1; look-back runs from -1 to 1 in the same way. The clamps keep
        // an out-of-range value from indexing past the texts.
        VisitButton(RouteTexts[Math.Clamp(visit.route, 0, 3)], new(-350, -410), () => CycleVisit(v => v.route = (v.route + 1) % 4), 330);
        VisitButton(StyleTexts[Math.Clamp(visit.style + 1, 0, 4)], new(0, -410), () => CycleVisit(v => v.style = (v.style + 2) % 5 - 1), 330);
        VisitButton(LookBackTexts[Math.Clamp(visit.lookBack + 1, 0, 2)], new(350, -410), () => CycleVisit(v => v.lookBack = (v.lookBack + 2) % 3 - 1), 330);

        var preview = AddRow("Event preview", new Vector2(0, -495), new Vector2(1060, 86));
        preview.Add(new EditorElement(EditorElementKind.Label, "Event preview", I18n.T("时间表预览") + "\n" + PreviewLine(), Vector2.Zero, new(1060, 86), 18)
        {
            Literal = true,
        });
    }

    private void VisitButton(string label, Vector2 position, Action action, float width) =>
        AddRow(label, position).Add(NewButton(label, Vector2.Zero, new(width, 44), 18, action));

    /// <summary>
    /// Invariant culture, to match the parsers that read the text back.
    /// </summary>
    private static string VisitValue(EndlessVisit visit, string key) => key switch
    {
        "at" => visit.at.ToString(CultureInfo.InvariantCulture),
        "warning" => visit.warning.ToString(CultureInfo.InvariantCulture),
        "watch" => visit.watch.ToString(CultureInfo.InvariantCulture),
        _ => visit.speed.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Up to five visits by start time (ties keep list order), from the one before the shown one in that order.</summary>
    public string PreviewLine()
    {
        var sorted = Visits.Where(v => v != null).OrderBy(v => v.at).ToList();
        // A null entry is missing from the sorted list, so its list index stands in for the
        // position below.
        var shown = VisitIndex >= 0 && VisitIndex < Visits.Count ? Visits[VisitIndex] : null;
        // Counted in start-time order, so a visit appended with an early time still heads the preview.
        int position = shown == null ? VisitIndex : Math.Max(0, sorted.IndexOf(shown));
        // Starts one before the shown visit: with starts 30, 75, 120 and 10 and the 120 shown, its
        // sorted position is 3, so one is skipped twice over and the line begins at 75.
        var ordered = sorted.Skip(Math.Max(0, position - 1)).Take(5);
        var text = new StringBuilder();
        foreach (var v in ordered)
        {
            if (text.Length > 0) text.Append(" · ");
            text.Append(v.at.ToString(CultureInfo.InvariantCulture)).Append(" s / ").Append(I18n.T(RouteTexts[Math.Clamp(v.route, 0, 3)]));
        }
        return text.ToString();
    }

    /// <summary>Writes the four visit inputs into the shown visit when all parse and the visit stays valid.</summary>
    public bool ReadVisitInputs()
    {
        // Other pages and an empty list have nothing to read, which counts as success so that
        // callers can go on.
        if (visitInputs.Count == 0 || Draft?.events == null || VisitIndex < 0 || VisitIndex >= Draft.events.Count) return true;
        var stored = Draft.events[VisitIndex];
        // Parsed values collect in locals, so a bad field leaves the stored visit as it was, even
        // when earlier fields parsed.
        int at = stored?.at ?? 0;
        float warning = stored?.warning ?? -1f, watch = stored?.watch ?? -1f, speed = stored?.speed ?? -1f;
        foreach (var (key, input) in visitInputs)
        {
            string text = input.Text ?? "";
            if (key == "at")
            {
                // Start time is a whole number: "30.5" is refused here, while the other three
                // fields accept decimals.
                if (!TryParseInteger(text, out at)) { Note = VisitInvalid; return false; }
                continue;
            }
            if (!TryParseNumber(text.Trim(), out float value)) { Note = VisitInvalid; return false; }
            if (key == "warning") warning = value;
            else if (key == "watch") watch = value;
            else speed = value;
        }
        // Unchanged typing (every autosave tick) makes no copy.
        if (stored != null && stored.at == at && stored.warning.Equals(warning) && stored.watch.Equals(watch) && stored.speed.Equals(speed) && stored.Valid()) return true;
        // The numbers go into a copy that replaces the entry only after Valid accepts it, so a
        // refused combination does not reach the draft. Visit references taken before this call
        // may be stale.
        var copy = stored?.Copy() ?? new EndlessVisit();
        copy.at = at;
        copy.warning = warning;
        copy.watch = watch;
        copy.speed = speed;
        if (!copy.Valid()) { Note = VisitInvalid; return false; }
        Draft.events[VisitIndex] = copy;
        return true;
    }

    public void PreviousVisit()
    {
        // A bad input keeps the page and its typed text, with the note explaining why.
        if (!ReadVisitInputs()) return;
        VisitIndex = Math.Max(0, VisitIndex - 1);
        ShowPage(6, false);
    }

    public void NextVisit()
    {
        if (!ReadVisitInputs()) return;
        // An empty list keeps index 0: min(count − 1, …) alone would give −1.
        VisitIndex = Math.Max(0, Math.Min(Visits.Count - 1, VisitIndex + 1));
        ShowPage(6, false);
    }

    public void AddVisit()
    {
        if (!ReadVisitInputs()) return;
        var list = Visits;
        if (list.Count >= EndlessOptions.MaxEvents) { Note = VisitLimit; return; }
        // Takes the first free second from 30 on: with 30 and 31 in use, the new visit starts at
        // 32.
        int at = 30;
        while (list.Exists(v => v != null && v.at == at)) at++;
        list.Add(new EndlessVisit { at = at });
        VisitIndex = list.Count - 1;
        ShowPage(6, false);
    }

    public void DeleteVisit()
    {
        // Nothing is read first, so invalid text cannot block a deletion. The index stays, which
        // shows the following visit, or the new last one after the redraw clamps it.
        var list = Visits;
        if (list.Count > 0 && VisitIndex >= 0 && VisitIndex < list.Count) list.RemoveAt(VisitIndex);
        ShowPage(6, false);
    }

    /// <summary>
    /// Reading first keeps typed numbers through the redraw. As that may replace the entry, the
    /// change is applied to the one fetched from the list afterwards, not to the visit the page was
    /// drawn from.
    /// </summary>
    private void CycleVisit(Action<EndlessVisit> change)
    {
        if (!ReadVisitInputs()) return;
        var list = Visits;
        if (VisitIndex < 0 || VisitIndex >= list.Count) return;
        list[VisitIndex] ??= new EndlessVisit();
        change(list[VisitIndex]);
        ShowPage(6, false);
    }
}
