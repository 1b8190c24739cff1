/*
 * Checks what the night picker shows for a given progress: which cards are open, their wording and
 * colours, the badge, and the night that takes the focus. Tests prepare the static preference
 * store first and refresh the model afterwards, because the clear records are read from that store
 * while the progress is passed in. Cards are indexed from zero, so night n is Cards[n - 1].
 */
using Wintle.Game.Director;
using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Tests.Menus;

public sealed class StagePickerModelTests
{
    private static StagePickerModel Open(StageProgress progress)
    {
        var model = new StagePickerModel();
        model.Refresh(progress);
        return model;
    }

    [Fact]
    public void Fresh_store_opens_night_one_and_shows_the_locked_nights_dark_with_their_descriptions()
    {
        TestEnvironment.Reset();
        var model = Open(StageProgress.Load());
        Assert.Equal("已熬过 0 / 3 夜", model.SelectionText);
        Assert.Equal(1, model.FocusNight);
        var one = model.Cards[0];
        Assert.True(one.Open);
        Assert.Equal(("第一夜", "留意门外的动静。", "开始", false), (one.Title, one.Hint, one.ButtonText, one.Badge));
        Assert.Equal(StagePickerModel.StageCardOpen, one.Face);
        Assert.Equal(InterfaceKit.Ink, one.HintColour);
        // A locked card still shows the night's description as its hint; the button text carries
        // the unlocking condition.
        foreach (int n in new[] { 2, 3 })
        {
            var card = model.Cards[n - 1];
            Assert.False(card.Open);
            Assert.Equal("熬过上一夜后解锁", card.ButtonText);
            Assert.Equal(NightStage.Description(n), card.Hint);
            Assert.Equal(StagePickerModel.StageCardLocked, card.Face);
            Assert.Equal(StagePickerModel.StageTitleLocked, card.TitleColour);
            Assert.Equal(StagePickerModel.StageHintLocked, card.HintColour);
            Assert.False(card.Badge);
        }
    }

    [Fact]
    public void A_cleared_night_shows_its_last_clear_and_badge_and_opens_the_next()
    {
        TestEnvironment.Reset();
        var progress = StageProgress.Load();
        progress.Complete(1, NightState.SafeEnding);
        // 151.6 seconds watched round to 152, but the 245.9 elapsed are cut to 245, which is
        // 04:05. The record is saved before the model is opened, so that the card can show it.
        new ClearRecord { watched = 151.6f, elapsed = 245.9f, difficulty = NightDifficulty.Normal }.Save(1);
        var model = Open(progress);
        Assert.Equal("上次通关：观看 152 秒\n用时 04:05 · 普通", model.Cards[0].Hint);
        Assert.True(model.Cards[0].Badge);
        Assert.True(model.Cards[1].Open);
        Assert.Equal("开始", model.Cards[1].ButtonText);
        Assert.Equal("已熬过 1 / 3 夜", model.SelectionText);
    }

    [Fact]
    public void Damaged_records_show_the_description()
    {
        TestEnvironment.Reset();
        // The record parses but holds a negative time, and the backup is not JSON at all. With
        // neither usable, the hint falls back to the description although the night counts as
        // survived.
        LocalPreferences.SetString(ClearRecord.Key(1), "{\"version\":1,\"watched\":-3,\"elapsed\":10,\"difficulty\":1}");
        LocalPreferences.SetString(ClearRecord.Key(1) + ClearRecord.BackupSuffix, "{not json");
        var model = Open(new StageProgress(2, 1, 1));
        Assert.Equal(NightStage.Description(1), model.Cards[0].Hint);
    }

    [Theory]
    [InlineData(150.5f, 10f, "上次通关：观看 150 秒\n用时 00:10 · 困难")]   // halves to the even neighbour
    [InlineData(151.5f, 59.99f, "上次通关：观看 152 秒\n用时 00:59 · 困难")]  // seconds truncated
    [InlineData(1e30f, 1e30f, "上次通关：观看 900 秒\n用时 15:00 · 困难")]   // no longer than a night can last
    public void Record_hint_rounds_watched_seconds_to_even_and_clamps_a_tampered_record(float watched, float elapsed, string hint)
    {
        var record = new ClearRecord { watched = watched, elapsed = elapsed, difficulty = NightDifficulty.Hard };
        // Even the record with 1e30 passes as valid, so the limit has to be applied when the hint
        // is made: 900 seconds, or 15:00.
        Assert.True(record.Valid);
        Assert.Equal(hint, StagePickerModel.RecordHint(record));
    }

    [Fact]
    public void Focus_goes_to_the_selected_night()
    {
        // The second argument is the selected night, and it wins over the highest open one, 3.
        Assert.Equal(2, Open(new StageProgress(3, 2, 3)).FocusNight);
    }
}
