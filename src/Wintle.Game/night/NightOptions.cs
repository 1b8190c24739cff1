using Wintle.Game.Night.Endless;

namespace Wintle.Game.Night;

/// <summary>
/// The immutable settings of one night: length, mean inspection interval, watch goal and difficulty (and the endless rules when endless).
/// Every number is clamped and rounded on entry; the campaign constructor never fails.
/// </summary>
public sealed partial class NightOptions
{
    public const int DefaultDuration = 300;
    public const int DefaultInterval = 60;
    public const int DefaultWatch = 150;
    public const NightDifficulty DefaultDifficulty = NightDifficulty.Normal;
    /// <summary>A campaign night's final inspection becomes due this long before its end.</summary>
    public const int FinalInspectionLeadSeconds = 60;

    public const int MinDuration = 180, MaxDuration = 900;
    public const int MinInterval = 45, MaxInterval = 120;
    public const int MinWatch = 15, MaxWatch = 300;

    public NightDifficulty Difficulty { get; }
    /// <summary>Length of a campaign night in seconds, 180..900, whole minutes.</summary>
    public int DurationSeconds { get; }
    /// <summary>Mean seconds between planned inspections, 45..120, a multiple of 5.</summary>
    public int InspectionInterval { get; }
    /// <summary>Seconds of video to watch, 15..<see cref="MaxWatchSeconds"/>, a multiple of 5.</summary>
    public int WatchSeconds { get; }

    /// <summary>The endless rules (a private copy, so later edits of the caller's object never reach a running night); none in a campaign night.</summary>
    public EndlessOptions? Endless { get; }

    /// <summary>True in an endless night (the endless rules are present).</summary>
    public bool IsEndless => Endless != null;

    public NightOptions(int duration, int interval, int watch, NightDifficulty difficulty)
    {
        Difficulty = DifficultyRules.Clamp(difficulty);
        DurationSeconds = (Math.Clamp(duration, MinDuration, MaxDuration) + 30) / 60 * 60;
        InspectionInterval = (Math.Clamp(interval, MinInterval, MaxInterval) + 2) / 5 * 5;
        int max = MaxWatchSeconds(DurationSeconds, InspectionInterval);
        WatchSeconds = Math.Clamp(watch, MinWatch, max) / 5 * 5;
    }

    /// <summary>An endless night on a copy of <paramref name="endless"/>; the campaign values are the standard night's and go unused.</summary>
    /// <exception cref="ArgumentException">"Invalid endless rules" when the rules are missing or fail validation.</exception>
    public NightOptions(EndlessOptions? endless)
        : this(DefaultDuration, DefaultInterval, DefaultWatch, DefaultDifficulty)
    {
        if (endless == null || !endless.Validate(out _)) throw new ArgumentException(InvalidEndlessRules);
        Endless = endless.Copy();
    }

    public const string InvalidEndlessRules = "Invalid endless rules";

    /// <summary>A new object with the standard night: 300 s, 60 s, watch 150, Normal.</summary>
    public static NightOptions Default => new(DefaultDuration, DefaultInterval, DefaultWatch, DefaultDifficulty);

    /// <summary>The standard night of a stage at the given difficulty.</summary>
    public static NightOptions ForStage(int stage, NightDifficulty difficulty) =>
        new(DefaultDuration, DefaultInterval, DefaultWatchForStage(stage), difficulty);

    public static int DefaultWatchForStage(int stage) => stage < 2 ? 150 : stage == 2 ? 175 : 195;

    /// <summary>The largest watch goal allowed for a night of that length and interval.</summary>
    public static int MaxWatchSeconds(int duration, int interval)
    {
        double i = Math.Clamp(interval, MinInterval, MaxInterval);
        double d = Math.Clamp(duration, MinDuration, MaxDuration);
        double f = Math.Max(0.2, 1.0 - 12.0 / i);
        double x = f * (d - 45.0) / 5.0;
        int result = (int)Math.Truncate(x) * 5;
        return Math.Max(MinWatch, Math.Min(MaxWatch, result));
    }
}
