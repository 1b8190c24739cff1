namespace Wintle.Game.Night;

/// <summary>
/// The per-night settings in the preference store. A night not yet cleared always plays its standard rules;
/// only its difficulty is the player's.
/// </summary>
public static class NightPreferences
{
    public const string Duration = "duration";
    public const string Interval = "interval";
    public const string Watch = "watch";
    public const string Difficulty = "difficulty";

    public static string Key(int stage, string name) => "night.stage." + NightStage.Clamp(stage) + "." + name;

    /// <summary>The stored settings of a night (clamped and rounded like any options).</summary>
    public static NightOptions Load(int stage)
    {
        NightOptions basis = stage >= 2
            ? NightOptions.ForStage(NightStage.Clamp(stage), NightOptions.DefaultDifficulty)
            : new NightOptions(
                LocalPreferences.GetInt("night.duration", NightOptions.DefaultDuration),
                LocalPreferences.GetInt("night.interval", NightOptions.DefaultInterval),
                LocalPreferences.GetInt("night.watch", NightOptions.DefaultWatch),
                (NightDifficulty)LocalPreferences.GetInt("night.difficulty", (int)NightOptions.DefaultDifficulty));
        return new NightOptions(
            LocalPreferences.GetInt(Key(stage, Duration), basis.DurationSeconds),
            LocalPreferences.GetInt(Key(stage, Interval), basis.InspectionInterval),
            LocalPreferences.GetInt(Key(stage, Watch), basis.WatchSeconds),
            (NightDifficulty)LocalPreferences.GetInt(Key(stage, Difficulty), (int)basis.Difficulty));
    }

    /// <summary>The options a night plays with: the stored ones once cleared, else the standard night at the stored difficulty.</summary>
    public static NightOptions Effective(int stage, StageProgress? progress, NightOptions? stored)
    {
        stored ??= NightOptions.Default;
        if (stage >= 1 && stage <= NightStage.Count && progress != null && progress.CanCustomize(stage)) return stored;
        return NightOptions.ForStage(NightStage.Clamp(stage), stored.Difficulty);
    }

    public static void Save(int stage, NightOptions? options, StageProgress? progress)
    {
        if (options == null) return;
        if (stage >= 1 && stage <= NightStage.Count && progress != null && progress.CanCustomize(stage))
        {
            LocalPreferences.SetInt(Key(stage, Duration), options.DurationSeconds);
            LocalPreferences.SetInt(Key(stage, Interval), options.InspectionInterval);
            LocalPreferences.SetInt(Key(stage, Watch), options.WatchSeconds);
        }
        SaveDifficulty(stage, options.Difficulty);
    }

    public static void SaveDifficulty(int stage, NightDifficulty difficulty)
    {
        LocalPreferences.SetInt(Key(stage, Difficulty), (int)DifficultyRules.Clamp(difficulty));
        LocalPreferences.Save();
    }
}
