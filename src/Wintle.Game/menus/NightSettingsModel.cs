using System.Globalization;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Game.Menus;

/// <summary>
/// The per-night group of the settings page without a window: one stored profile per night, the tab shown, the
/// difficulty, the three slider values with their labels, and when a change is written. The sliders unlock for a
/// night once it has been survived; the difficulty is always the player's. Writes only through <see cref="Save"/>.
/// </summary>
public sealed class NightSettingsModel
{
    public const int MinMinutes = 3, MaxMinutes = 15;
    public const int MinIntervalSteps = 9, MaxIntervalSteps = 24;
    public const int MinWatchSteps = 3;
    public static readonly Color TabSelected = new(0.19f, 0.13f, 0.16f, 0.95f);
    public static readonly Color TabOther = new(0.05f, 0.06f, 0.07f, 0.8f);
    public static readonly Color LockedValue = new(0.6f, 0.58f, 0.58f, 1f);

    private readonly NightOptions[] profiles = new NightOptions[NightStage.Count];
    private StageProgress progress = new(1, 1, -1);

    public NightSettingsModel()
    {
        for (int n = 1; n <= NightStage.Count; n++) profiles[n - 1] = NightOptions.ForStage(n, NightOptions.DefaultDifficulty);
        Shown = NightOptions.Default;
    }

    /// <summary>The night whose tab is selected, 1..3.</summary>
    public int Stage { get; private set; } = 1;
    /// <summary>The profile last shown.</summary>
    public NightOptions Shown { get; private set; }
    public bool Dirty { get; private set; }
    /// <summary>True while a profile is being shown: slider events meanwhile are the page's own, not the player's.</summary>
    public bool Applying { get; private set; }
    /// <summary>Counts every change of what is shown, so a view refreshes only on a change.</summary>
    public int Version { get; private set; }

    public int DurationMinutes => Shown.DurationSeconds / 60;
    public int IntervalSteps => Shown.InspectionInterval / 5;
    public int WatchSteps => Shown.WatchSeconds / 5;
    public int WatchMaxSteps => NightOptions.MaxWatchSeconds(Shown.DurationSeconds, Shown.InspectionInterval) / 5;
    /// <summary>The sliders move: the night has been survived.</summary>
    public bool Custom => progress.CanCustomize(Stage);

    public string DurationText { get; private set; } = "";
    public string IntervalText { get; private set; } = "";
    public string WatchText { get; private set; } = "";
    public string DifficultyText { get; private set; } = "";
    public string NoteText { get; private set; } = "";
    public Color ValueColour => Custom ? InterfaceKit.Accent : LockedValue;

    public NightOptions StoredProfile(int night) => profiles[NightStage.Clamp(night) - 1];

    /// <summary>A tab's text: the night's title, with " · 已通关" once survived.</summary>
    public string TabText(int night) => NightStage.Title(night) + (progress.CanCustomize(night) ? " · 已通关" : "");

    public Color TabFace(int night) => night == Stage ? TabSelected : TabOther;

    public bool DifficultySelected(int difficulty) => (int)Shown.Difficulty == difficulty;

    /// <summary>Loads the three stored profiles and shows the selected night.</summary>
    public void Load(StageProgress stages)
    {
        progress = stages;
        for (int n = 1; n <= NightStage.Count; n++) profiles[n - 1] = NightPreferences.Load(n);
        Stage = NightStage.Clamp(stages.Selected);
        Dirty = false;
        Apply(EffectiveProfile(Stage));
    }

    /// <summary>The options a night plays with: the stored profile once survived, else its standard night at the stored difficulty.</summary>
    public NightOptions EffectiveProfile(int night) =>
        NightPreferences.Effective(NightStage.Clamp(night), progress, profiles[NightStage.Clamp(night) - 1]);

    /// <summary>Shows another night's tab, writing a pending change of the tab shown first.</summary>
    public void Select(int night)
    {
        Save();
        Stage = NightStage.Clamp(night);
        Apply(EffectiveProfile(Stage));
    }

    public void ApplyDifficulty(int difficulty)
    {
        var old = profiles[Stage - 1];
        profiles[Stage - 1] = new NightOptions(old.DurationSeconds, old.InspectionInterval, old.WatchSeconds, (NightDifficulty)difficulty);
        Apply(EffectiveProfile(Stage));
        Dirty = true;
    }

    /// <summary>
    /// The sliders moved. A night not yet survived snaps them back and stores nothing; otherwise the values (rounded,
    /// halves to even) become the night's profile, which clamps the goal to what the new length and interval allow.
    /// </summary>
    public void Change(float minutes, float intervalSteps, float watchSteps)
    {
        if (Applying) return;
        if (!Custom)
        {
            Apply(EffectiveProfile(Stage));
            return;
        }
        int m = Whole(minutes), i = Whole(intervalSteps), w = Whole(watchSteps);
        var next = new NightOptions(m * 60, i * 5, w * 5, Shown.Difficulty);
        profiles[Stage - 1] = next;
        Apply(next);
        Dirty = true;
    }

    /// <summary>Writes a pending change of the tab shown (length, interval and goal only once survived; the difficulty always).</summary>
    public void Save()
    {
        if (!Dirty) return;
        NightPreferences.Save(Stage, profiles[Stage - 1], progress);
        Dirty = false;
    }

    private void Apply(NightOptions profile)
    {
        Applying = true;
        Shown = profile;
        DurationText = string.Format(CultureInfo.CurrentCulture, "{0} 分钟", profile.DurationSeconds / 60);
        IntervalText = string.Format(CultureInfo.CurrentCulture, "{0} 秒", profile.InspectionInterval);
        WatchText = string.Format(CultureInfo.CurrentCulture, "{0} 秒", profile.WatchSeconds);
        double warning = Math.Round((double)DifficultyRules.Warning(profile.Difficulty), 1, MidpointRounding.ToEven);
        DifficultyText = "预警约 " + warning.ToString("0.0", CultureInfo.CurrentCulture) + " 秒";
        NoteText = (Custom ? "自定义已解锁，下次开局生效。" : "熬过本夜后可自定义；难度随时可选。") + "\n看够视频后，仍要撑到这一夜结束。";
        Version++;
        Applying = false;
    }

    private static int Whole(float value) => float.IsFinite(value) ? (int)MathF.Round(value, MidpointRounding.ToEven) : 0;
}
