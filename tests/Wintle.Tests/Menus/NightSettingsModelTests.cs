/*
 * Checks the settings model behind the night options by driving it without a user interface. A
 * test clears the stored preferences, loads a model from a StageProgress, changes it as the
 * sliders, tabs or difficulty buttons would, and then reads back the shown values and the stored
 * keys. Preferences are static and shared between tests, so the reset has to come before anything
 * is stored or loaded. The sliders work in minutes and five-second steps, while the store and the
 * profiles hold seconds.
 */
using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Tests.Menus;

public sealed class NightSettingsModelTests
{
    private static NightSettingsModel Load(StageProgress progress)
    {
        var model = new NightSettingsModel();
        model.Load(progress);
        return model;
    }

    [Fact]
    public void A_night_not_yet_survived_shows_its_standard_rules_greyed_and_stores_only_its_difficulty()
    {
        // With this progress night 1 counts as survived and night 2 does not, so tab 2 is the
        // locked case.
        TestEnvironment.Reset();
        var progress = new StageProgress(2, 1, 1);
        var model = Load(progress);
        model.Select(2);
        Assert.Equal("第二夜", model.TabText(2));
        Assert.False(model.Custom);
        // Steps are five seconds long: 12 steps are 60 seconds and 35 steps are 175 seconds.
        Assert.Equal((5, 12, 35), (model.DurationMinutes, model.IntervalSteps, model.WatchSteps));
        Assert.Equal(("5 分钟", "60 秒", "175 秒"), (model.DurationText, model.IntervalText, model.WatchText));
        Assert.Equal(NightSettingsModel.LockedValue, model.ValueColour);
        Assert.StartsWith("熬过本夜后可自定义；难度随时可选。\n", model.NoteText);

        // Dragging snaps back and stores nothing.
        model.Change(9, 20, 10);
        Assert.Equal((5, 12, 35), (model.DurationMinutes, model.IntervalSteps, model.WatchSteps));
        Assert.False(model.Dirty);

        // Counted after the refused drag, so the one extra key below can come from nothing but the
        // difficulty.
        int before = LocalPreferences.Store.Count;
        model.ApplyDifficulty(2);
        Assert.True(model.DifficultySelected(2));
        Assert.Equal("预警约 0.5 秒", model.DifficultyText);
        model.Save();
        Assert.Equal(before + 1, LocalPreferences.Store.Count);
        Assert.Equal(2, LocalPreferences.GetInt("night.stage.2.difficulty", -1));

        // A newly loaded model has no memory of the first, so Hard must have come from the store,
        // beside the standard times.
        var next = Load(progress).EffectiveProfile(2);
        Assert.Equal((300, 60, 175, NightDifficulty.Hard), (next.DurationSeconds, next.InspectionInterval, next.WatchSeconds, next.Difficulty));
    }

    [Fact]
    public void A_survived_night_takes_the_sliders_and_clamps_the_goal_to_a_shorter_night()
    {
        TestEnvironment.Reset();
        // Stored before Load, which reads them: 240 seconds become 48 steps.
        LocalPreferences.SetInt(NightPreferences.Key(1, NightPreferences.Watch), 240);
        LocalPreferences.SetInt(NightPreferences.Key(1, NightPreferences.Duration), 600);
        var model = Load(new StageProgress(2, 1, 1));
        Assert.Equal("第一夜 · 已通关", model.TabText(1));
        Assert.True(model.Custom);
        Assert.Equal(48, model.WatchSteps);

        model.Change(3, model.IntervalSteps, model.WatchSteps);
        // The call above still passes the old goal of 240 seconds, longer than the whole
        // 180-second night, so the model must lower it to the limit for that length and interval.
        int max = NightOptions.MaxWatchSeconds(180, 60);
        Assert.Equal(max / 5, model.WatchMaxSteps);
        Assert.Equal(max, model.Shown.WatchSeconds);
        Assert.Equal(max + " 秒", model.WatchText);
        Assert.True(model.Dirty);

        model.Change(3, 13, model.WatchSteps);
        Assert.Equal(65, model.Shown.InspectionInterval);
        Assert.Equal("65 秒", model.IntervalText);
        model.Save();
        Assert.Equal(65, LocalPreferences.GetInt(NightPreferences.Key(1, NightPreferences.Interval), 0));
        Assert.Equal(180, LocalPreferences.GetInt(NightPreferences.Key(1, NightPreferences.Duration), 0));
    }

    /// <summary>
    /// Midpoints go to the even neighbour, so 4.5 falls to 4 and 5.5 rises to 6. NaN has no
    /// rounding and must still end as a usable length, 3 minutes.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 4)]
    [InlineData(5.5f, 6)]
    [InlineData(float.NaN, 3)]
    public void Slider_values_round_halves_to_even(float minutes, int shown)
    {
        TestEnvironment.Reset();
        var model = Load(new StageProgress(2, 1, 1));
        model.Change(minutes, 12, 30);
        Assert.Equal(shown, model.DurationMinutes);
    }

    [Fact]
    public void Switching_tabs_writes_the_pending_change_of_the_old_tab_first()
    {
        TestEnvironment.Reset();
        var model = Load(new StageProgress(3, 1, 3));
        model.Change(7, 12, 30);
        // Select has to save before it moves on: the 7 minutes belong under night 1 as 420
        // seconds, and night 2 must gain no duration key.
        model.Select(2);
        Assert.False(model.Dirty);
        Assert.Equal(420, LocalPreferences.GetInt(NightPreferences.Key(1, NightPreferences.Duration), 0));
        Assert.False(LocalPreferences.HasKey(NightPreferences.Key(2, NightPreferences.Duration)));
        Assert.Equal(2, model.Stage);
        Assert.Equal(NightSettingsModel.TabSelected, model.TabFace(2));
        Assert.Equal(NightSettingsModel.TabOther, model.TabFace(1));
    }
}
