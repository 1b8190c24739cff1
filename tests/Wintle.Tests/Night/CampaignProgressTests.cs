/*
 * Tests the campaign's stored state: unlocked and cleared nights, the settings for each night, and
 * the records of clears. StageProgress, NightPreferences and ClearRecord all store through
 * LocalPreferences, so tests that touch storage reset the environment first and often compare the
 * keys directly. Progress decides which settings apply and which may be saved. Records are
 * validated on writing and reading, with a backup copy behind the main one; two property tests try
 * generated input.
 */
using FsCheck;
using FsCheck.Fluent;
using Wintle.Game.Night;

namespace Wintle.Tests.Night;

public sealed class CampaignProgressTests
{
    /// <summary>
    /// Inputs are unlocked, selected and mask, followed by the values expected. Night n uses bit n
    /// - 1 of the mask. Unlocked is held to 1 to 3, and nights below it count as cleared: (99, 2,
    /// 0) gives 3 unlocked and mask 1 + 2 = 3. A negative mask adds no clears of its own. A clear
    /// of the highest unlocked night opens the next, and selected is limited only after that, which
    /// is why (2, 3, 7) keeps night 3.
    /// </summary>
    [Theory]
    [InlineData(3, 9, -1, 3, 3, 3)]
    [InlineData(1, 1, 1, 2, 1, 1)]
    [InlineData(1, 1, -1, 1, 1, 0)]
    [InlineData(0, 0, 0, 1, 1, 0)]
    [InlineData(-7, -1, 0, 1, 1, 0)]
    [InlineData(99, 2, 0, 3, 2, 3)]
    [InlineData(2, 3, 7, 3, 3, 3)]           // bits above the unlocked night are dropped, then night 2's clear unlocks 3
    [InlineData(1, 1, 4, 1, 1, 0)]           // a stored clear of a locked night counts for nothing
    [InlineData(2, 1, int.MinValue, 2, 1, 1)]
    public void ConstructorSanitisesStoredValues(int unlocked, int selected, int mask, int u, int s, int m)
    {
        var progress = new StageProgress(unlocked, selected, mask);
        Assert.Equal((u, s, m), (progress.Unlocked, progress.Selected, progress.CompletedMask));
    }

    [Fact]
    public void CompletingAndSelectingNights()
    {
        // A fresh campaign: only night 1 is open and nothing is cleared.
        var progress = new StageProgress(1, 1, -1);
        // A clear counts only for an unlocked night with the ending "safe", and only the first
        // time; anything else returns false and changes nothing.
        Assert.False(progress.Complete(2, "safe"));
        Assert.False(progress.Complete(1, "time"));
        Assert.False(progress.Complete(1, null));
        // Rules can be customised only once the night is cleared, so the answer changes after the
        // first safe ending.
        Assert.False(progress.CanCustomize(1));
        Assert.True(progress.Complete(1, "safe"));
        Assert.False(progress.Complete(1, "safe"));
        Assert.Equal(2, progress.Unlocked);
        Assert.True(progress.CanCustomize(1));
        Assert.False(progress.Select(3));
        Assert.True(progress.Select(2));
        Assert.Equal(2, progress.Selected);
        Assert.False(progress.Complete(2, "time"));
        Assert.True(progress.Complete(2, "safe"));
        Assert.Equal(3, progress.Unlocked);
        Assert.True(progress.Complete(3, "safe"));
        // Bits 1, 2 and 4 for the three nights.
        Assert.Equal(7, progress.CompletedMask);
        Assert.False(progress.CanCustomize(0));
        Assert.False(progress.CanCustomize(4));
        Assert.False(progress.Select(0));
    }

    [Fact]
    public void ProgressIsStoredUnderTheCampaignKeys()
    {
        TestEnvironment.Reset();
        Assert.Equal((1, 1, 0), Triple(StageProgress.Load()));
        var progress = new StageProgress(1, 1, -1);
        progress.Complete(1, "safe");
        progress.Select(2);
        progress.Save();
        // Three keys are written, but the store is saved once.
        Assert.Equal(1, LocalPreferences.Store.SaveCount);
        Assert.Equal((2, 2, 1), (LocalPreferences.GetInt("campaign.unlocked", 0), LocalPreferences.GetInt("campaign.selected", 0), LocalPreferences.GetInt("campaign.completed", 0)));
        Assert.Equal((2, 2, 1), Triple(StageProgress.Load()));
        LocalPreferences.SetString("campaign.unlocked", "3");       // the wrong type reads as absent
        LocalPreferences.SetFloat("campaign.completed", 7f);
        // Selected is still stored as 2, but with unlocked read as absent it is limited to night
        // 1.
        Assert.Equal((1, 1, 0), Triple(StageProgress.Load()));
    }

    private static (int, int, int) Triple(StageProgress p) => (p.Unlocked, p.Selected, p.CompletedMask);

    [Fact]
    public void NightStagesAndCopy()
    {
        // The other lookups limit the night in the same way, so 7 gives the third night's title
        // and 0 the first.
        Assert.Equal(new[] { 1, 1, 1, 2, 3, 3 }, new[] { -5, 0, 1, 2, 3, 9 }.Select(NightStage.Clamp));
        Assert.Equal(new[] { "第一夜", "第二夜", "第三夜", "第三夜" }, new[] { 0, 2, 3, 7 }.Select(NightStage.Title));
        Assert.Equal("留意两侧窗边。\n她离开后，也可能回头。", NightStage.Description(3));
        Assert.Equal("这次，窗边也要留意。", NightStage.Description(2));
        Assert.Equal("留意门外的动静。", NightStage.Description(-1));
        Assert.Equal(new[] { 1, 2, 3 }, new[] { 1, 2, 3 }.Select(NightStage.Places));
        Assert.Equal(new[] { false, false, true, true }, new[] { 1, 2, 3, 9 }.Select(NightStage.AllowsLookBack));
        Assert.Equal("第二夜 · 演出回放", PlayerCopy.Replay(2));
        Assert.Equal("第三夜 · 演出回放", PlayerCopy.Replay(7));
        Assert.Equal("熬过最后一夜", PlayerCopy.Victory(3));
        Assert.Equal("熬过这一夜", PlayerCopy.Victory(1));
        Assert.Equal("留意脚步和红光，及时盖好被子。", PlayerCopy.FailureHint(NightState.FailureCause.None));
        // A value outside the enum gets the same general hint as None.
        Assert.Equal("留意脚步和红光，及时盖好被子。", PlayerCopy.FailureHint((NightState.FailureCause)42));
        Assert.Equal(("你死了", "天亮了", "观看完成，撑到这一夜结束。"), (PlayerCopy.Death, PlayerCopy.TimeUp, PlayerCopy.WatchComplete));
    }

    [Fact]
    public void NightSettingsLoadFromTheirKeys()
    {
        TestEnvironment.Reset();
        Assert.Equal("night.stage.3.watch", NightPreferences.Key(8, "watch"));
        Assert.Equal("night.stage.1.difficulty", NightPreferences.Key(0, "difficulty"));
        // The tuple holds duration, interval, watch time and difficulty. Among the defaults, only
        // the watch time depends on the night: 150, 175 and 195.
        Assert.Equal((300, 60, 150, NightDifficulty.Normal), Values(NightPreferences.Load(1)));
        Assert.Equal((300, 60, 175, NightDifficulty.Normal), Values(NightPreferences.Load(2)));
        Assert.Equal((300, 60, 195, NightDifficulty.Normal), Values(NightPreferences.Load(5)));
        // Night 1's base comes from the read-only base keys; stored values are clamped and rounded.
        LocalPreferences.SetInt("night.duration", 600);
        LocalPreferences.SetInt("night.difficulty", 2);
        Assert.Equal((600, 60, 150, NightDifficulty.Hard), Values(NightPreferences.Load(1)));
        LocalPreferences.SetInt("night.stage.1.duration", 5000);
        LocalPreferences.SetInt("night.stage.1.watch", 999);
        LocalPreferences.SetInt("night.stage.1.difficulty", -9);
        LocalPreferences.SetString("night.stage.1.interval", "abc");
        // Duration 5000 is limited to 900, watch 999 to 300 and difficulty -9 to Easy. The
        // interval was stored as text, reads as absent and falls back to 60. The night's own
        // duration wins over the base value of 600.
        Assert.Equal((900, 60, 300, NightDifficulty.Easy), Values(NightPreferences.Load(1)));
        // Night 2 ignores the base keys, so it keeps 300 seconds and Normal.
        Assert.Equal((300, 60, 175, NightDifficulty.Normal), Values(NightPreferences.Load(2)));
    }

    private static (int, int, int, NightDifficulty) Values(NightOptions o) => (o.DurationSeconds, o.InspectionInterval, o.WatchSeconds, o.Difficulty);

    [Fact]
    public void UnclearedNightsPlayTheirStandardRules()
    {
        var stored = new NightOptions(600, 90, 200, NightDifficulty.Hard);
        // Two nights are unlocked and mask 1 marks only the first as cleared.
        var fresh = new StageProgress(2, 2, 1);
        // An uncleared night takes its standard duration, interval and watch time but keeps the
        // chosen difficulty. A cleared night gets the stored options object itself, and night 9 is
        // treated as night 3.
        Assert.Equal((300, 60, 175, NightDifficulty.Hard), Values(NightPreferences.Effective(2, fresh, stored)));
        Assert.Same(stored, NightPreferences.Effective(1, fresh, stored));
        Assert.Equal((300, 60, 195, NightDifficulty.Hard), Values(NightPreferences.Effective(9, fresh, stored)));
    }

    [Fact]
    public void SavingWritesRulesOnlyForClearedNights()
    {
        TestEnvironment.Reset();
        var progress = new StageProgress(2, 2, 1);
        NightPreferences.Save(2, new NightOptions(600, 90, 200, NightDifficulty.Hard), progress);
        // Night 2 is open but not cleared, so its difficulty is the only setting written.
        Assert.False(LocalPreferences.HasKey("night.stage.2.duration"));
        Assert.Equal(2, LocalPreferences.GetInt("night.stage.2.difficulty", -1));
        NightPreferences.Save(1, new NightOptions(600, 90, 200, (NightDifficulty)7), progress);
        // The undefined difficulty 7 ends up as Hard, the highest value.
        Assert.Equal((600, 90, 200, NightDifficulty.Hard), Values(NightPreferences.Load(1)));
        // One store save for each call, whether or not the rules were written.
        Assert.Equal(2, LocalPreferences.Store.SaveCount);
    }

    [Fact]
    public void ClearRecordRoundTripsAsCompactJson()
    {
        TestEnvironment.Reset();
        Assert.Equal("campaign.record.v1.3", ClearRecord.Key(12));
        Assert.Null(ClearRecord.Load(1));
        var record = new ClearRecord { watched = 152.5f, elapsed = 300f, difficulty = NightDifficulty.Hard };
        // Fixes the stored text exactly: field order, no spaces, and difficulty as a number.
        // Version is 1 without being set.
        Assert.Equal("{\"version\":1,\"watched\":152.5,\"elapsed\":300,\"difficulty\":2}", record.ToJson());
        record.Save(1);
        Assert.Equal(1, LocalPreferences.Store.SaveCount);
        var read = ClearRecord.Load(1)!;
        Assert.Equal((1, 152.5f, 300f, NightDifficulty.Hard), (read.version, read.watched, read.elapsed, read.difficulty));
        // The first save has no earlier record to keep; the second moves the first text into the
        // backup.
        Assert.False(LocalPreferences.HasKey("campaign.record.v1.1.backup"));
        new ClearRecord { watched = 160f, elapsed = 300f }.Save(1);
        Assert.Equal(record.ToJson(), LocalPreferences.GetString("campaign.record.v1.1.backup", ""));
        Assert.Equal(160f, ClearRecord.Load(1)!.watched);
    }

    /// <summary>
    /// Each text breaks one rule: a field missing, a version other than 1, a negative or infinite
    /// number, a difficulty outside 0 to 2 or with a fraction, text in place of a number, a cut
    /// end, another kind of root, or something after the closing brace. 1e999 is too large for a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"version\":1,\"watched\":1,\"elapsed\":2}")]
    [InlineData("{\"watched\":1,\"elapsed\":2,\"difficulty\":1}")]
    [InlineData("{\"version\":2,\"watched\":1,\"elapsed\":2,\"difficulty\":1}")]
    [InlineData("{\"version\":1,\"watched\":-1,\"elapsed\":2,\"difficulty\":1}")]
    [InlineData("{\"version\":1,\"watched\":1,\"elapsed\":1e999,\"difficulty\":1}")]
    [InlineData("{\"version\":1,\"watched\":1,\"elapsed\":2,\"difficulty\":3}")]
    [InlineData("{\"version\":1,\"watched\":1,\"elapsed\":2,\"difficulty\":1.5}")]
    [InlineData("{\"version\":1,\"watched\":\"1\",\"elapsed\":2,\"difficulty\":1}")]
    [InlineData("{\"version\":1,\"watched\":1,\"elapsed\":2,\"difficulty\":1")]
    [InlineData("[1,2,3,4]")]
    [InlineData("null")]
    [InlineData("{\"version\":1,\"watched\":1,\"elapsed\":2,\"difficulty\":1}{")]
    public void DamagedRecordsCountAsAbsentAndTheBackupIsUsed(string damaged)
    {
        TestEnvironment.Reset();
        Assert.Null(ClearRecord.Parse(damaged));
        var good = new ClearRecord { watched = 150f, elapsed = 300f };
        good.Save(2);
        good.Save(2);                      // the first copy becomes the backup
        LocalPreferences.SetString("campaign.record.v1.2", damaged);
        // The damaged main copy is passed over and the backup is read in its place.
        Assert.Equal(150f, ClearRecord.Load(2)!.watched);
        // Saving over a damaged main copy leaves the old backup in place.
        new ClearRecord { watched = 170f, elapsed = 300f }.Save(2);
        Assert.Equal(good.ToJson(), LocalPreferences.GetString("campaign.record.v1.2.backup", ""));
        Assert.Equal(170f, ClearRecord.Load(2)!.watched);
    }

    [Fact]
    public void InvalidRecordsAreNotStoredAndWrongTypesReadAsAbsent()
    {
        TestEnvironment.Reset();
        // Save checks the record first, so NaN or another version writes no key and does not save
        // the store.
        new ClearRecord { watched = float.NaN, elapsed = 1f }.Save(1);
        new ClearRecord { version = 2 }.Save(1);
        Assert.False(LocalPreferences.HasKey("campaign.record.v1.1"));
        Assert.Equal(0, LocalPreferences.Store.SaveCount);
        LocalPreferences.SetInt("campaign.record.v1.1", 5);
        // A number under the record's key is not text and counts as no record.
        Assert.Null(ClearRecord.Load(1));
        // More than 100,000 characters of text that is not JSON must also give null and not an
        // exception.
        Assert.Null(ClearRecord.Parse(new string(' ', 10) + "{" + new string('x', 100000) + "}"));
    }

    /// <summary>
    /// For generated strings, Parse must return either null or a record that passes its own
    /// validity check; an exception fails the property.
    /// </summary>
    [Fact]
    public void ParsingAnyTextNeverThrows() =>
        Prop.ForAll<string>(text =>
        {
            var record = ClearRecord.Parse(text);
            return record == null || record.Valid;
        }).QuickCheckThrowOnFailure();

    [Fact]
    public void EveryValidRecordReadsBack() =>
        Prop.ForAll<NormalFloat, NormalFloat, int>((w, e, d) =>
        {
            // Negative numbers would be refused, hence the absolute values. The remainder is taken
            // before Math.Abs, which throws for int.MinValue; here that value gives -2 and so
            // difficulty 2.
            var record = new ClearRecord { watched = (float)Math.Abs(w.Get), elapsed = (float)Math.Abs(e.Get), difficulty = (NightDifficulty)(Math.Abs(d % 3)) };
            // A large double can become infinite as a float. Such a record is invalid and outside
            // this property, so it passes unchecked.
            if (!float.IsFinite(record.watched) || !float.IsFinite(record.elapsed)) return true;
            var read = ClearRecord.Parse(record.ToJson());
            // The floats are compared without a tolerance, so the JSON text must carry enough
            // digits to restore each one exactly.
            return read != null && read.watched == record.watched && read.elapsed == record.elapsed && read.difficulty == record.difficulty;
        }).QuickCheckThrowOnFailure();
}
