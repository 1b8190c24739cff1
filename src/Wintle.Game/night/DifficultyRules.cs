namespace Wintle.Game.Night;

/// <summary>
/// Pure per-difficulty lookups (names, warning, approach, grace, exposure times, door step gain).
/// Every lookup clamps its difficulty first, except <see cref="DoorStepGain"/>, which compares the raw value.
/// </summary>
public static class DifficultyRules
{
    public static NightDifficulty Clamp(NightDifficulty difficulty) =>
        (int)difficulty < 0 ? NightDifficulty.Easy : (int)difficulty > 2 ? NightDifficulty.Hard : difficulty;

    public static string Name(NightDifficulty difficulty) => Clamp(difficulty) switch
    {
        NightDifficulty.Easy => "简单",
        NightDifficulty.Normal => "普通",
        _ => "困难",
    };

    /// <summary>Seconds of audible warning before a look-in.</summary>
    public static float Warning(NightDifficulty difficulty) => Clamp(difficulty) switch
    {
        NightDifficulty.Easy => 1.7f,
        NightDifficulty.Normal => 1.2f,
        _ => 0.5f,
    };

    /// <summary>Metres of corridor route within which she counts as approaching.</summary>
    public static float ApproachDistance(NightDifficulty difficulty) => Clamp(difficulty) switch
    {
        NightDifficulty.Easy => 1.4f,
        NightDifficulty.Normal => 0.85f,
        _ => 0.3f,
    };

    /// <summary>Seconds added to the warning on a night's introductory visits.</summary>
    public static float FirstVisitExtra(NightDifficulty difficulty) => Clamp(difficulty) == NightDifficulty.Easy ? 0.4f : 0f;

    /// <summary>Seconds at the start of an introductory look-in during which she cannot see.</summary>
    public static float NoticeGrace(NightDifficulty difficulty) => Clamp(difficulty) switch
    {
        NightDifficulty.Easy => 0.65f,
        NightDifficulty.Normal => 0.15f,
        _ => 0f,
    };

    /// <summary>Seconds of continuous sight that fill suspicion from 0 to 100.</summary>
    public static float ExposureSeconds(NightDifficulty difficulty, bool phoneOpen) => Clamp(difficulty) switch
    {
        // The easy values are 1/0.34 and 1/0.24 in single precision.
        NightDifficulty.Easy => phoneOpen ? 2.9411764f : 4.1666665f,
        NightDifficulty.Normal => phoneOpen ? 1.1f : 1.8f,
        _ => phoneOpen ? 0.45f : 0.85f,
    };

    /// <summary>Decibels added to a footstep: +6 only on raw Hard, at the door, while she enters.</summary>
    public static float DoorStepGain(NightDifficulty difficulty, VisitorPatrol.Place place, VisitorPatrol.Motion motion) =>
        difficulty == NightDifficulty.Hard && place == VisitorPatrol.Place.Door && motion == VisitorPatrol.Motion.Enter ? 6f : 0f;
}
