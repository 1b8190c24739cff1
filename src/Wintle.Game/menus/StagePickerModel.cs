using System.Globalization;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Game.Menus;

/// <summary>One night's card on the stage picker, as it is shown.</summary>
public readonly record struct StageCard(int Night, bool Open, string Title, string Hint, string ButtonText, bool Badge,
    Color Face, Color TitleColour, Color HintColour);

/// <summary>
/// The stage picker's rules without a window: the count line, and per night whether it is open, its hint (the last
/// clear or the description), its badge, colours and button text; which button takes the focus. Reads the clear
/// records when refreshed; stores nothing.
/// </summary>
public sealed class StagePickerModel
{
    public static readonly Color StageCardOpen = new(0.09f, 0.08f, 0.1f, 0.96f);
    public static readonly Color StageCardLocked = new(0.045f, 0.04f, 0.055f, 0.96f);
    public static readonly Color StageTitleLocked = new(0.55f, 0.52f, 0.53f, 1f);
    public static readonly Color StageHintLocked = new(0.52f, 0.5f, 0.52f, 1f);

    public const string StartText = "开始";
    public const string LockedText = "熬过上一夜后解锁";
    public const string BadgeText = "已通关";

    private readonly StageCard[] cards = new StageCard[NightStage.Count];

    public string SelectionText { get; private set; } = "";

    /// <summary>Night 1..3 whose start button takes the focus: the selected night, never above the unlocked one.</summary>
    public int FocusNight { get; private set; } = 1;

    public IReadOnlyList<StageCard> Cards => cards;

    /// <summary>Reads the progress and the clear records and lays out the three cards.</summary>
    public void Refresh(StageProgress progress)
    {
        int survived = 0;
        for (int n = 1; n <= NightStage.Count; n++) if (progress.CanCustomize(n)) survived++;
        SelectionText = "已熬过 " + survived.ToString(CultureInfo.CurrentCulture) + " / 3 夜";
        for (int n = 1; n <= NightStage.Count; n++)
        {
            bool open = n <= progress.Unlocked;
            var record = ClearRecord.Load(n);
            cards[n - 1] = new StageCard(n, open, NightStage.Title(n),
                record != null ? RecordHint(record) : NightStage.Description(n),
                open ? StartText : LockedText,
                open && progress.CanCustomize(n),
                open ? StageCardOpen : StageCardLocked,
                open ? InterfaceKit.Ink : StageTitleLocked,
                open ? InterfaceKit.Ink : StageHintLocked);
        }
        FocusNight = Math.Clamp(progress.Selected, 1, progress.Unlocked);
    }

    /// <summary>
    /// "上次通关：观看 152 秒\n用时 04:05 · 普通": the seconds watched rounded (halves to even), the time truncated to
    /// whole seconds. A record can only be as long as a night, so a tampered one shows no more than that.
    /// </summary>
    public static string RecordHint(ClearRecord record)
    {
        double watched = Math.Clamp((double)record.watched, 0, NightOptions.MaxDuration);
        double elapsed = Math.Clamp((double)record.elapsed, 0, NightOptions.MaxDuration);
        long shown = (long)Math.Round(watched, MidpointRounding.ToEven);
        return "上次通关：观看 " + shown.ToString(CultureInfo.CurrentCulture) + " 秒\n用时 " + NativeNight.Clock(elapsed)
            + " · " + DifficultyRules.Name(record.difficulty);
    }
}
