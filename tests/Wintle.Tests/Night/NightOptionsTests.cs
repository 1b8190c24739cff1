/*
 * Pins the numbers behind a night: how NightOptions turns raw settings into legal ones, what
 * DifficultyRules returns per level, and how FrameTime.TakeStep cuts a frame into simulation
 * steps. Each case calls these pure functions or constructors directly, so no case depends on
 * another. The expected values reappear in the night and patrol tests as catch times, watch goals
 * and step sizes, so a changed table entry usually has to be followed there too.
 */
using Wintle.Game.Night;

namespace Wintle.Tests.Night;

public sealed class NightOptionsTests
{
    /// <summary>
    /// The rows cover both ends of each range and the rounding between them. Duration snaps to 60
    /// s, so 209 gives 180 and 210 gives 240. Interval snaps to 5 s, so 47 gives 45 and 48 gives
    /// 50. Watch time 152 becomes 150, while 999 is cut to 200, the most that a 300/60 night
    /// allows. The int.MinValue and int.MaxValue row shows that the rounding must not overflow
    /// before the clamp.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, -3, 180, 45, 15, NightDifficulty.Easy)]
    [InlineData(10000, 500, 10000, 9, 900, 120, 300, NightDifficulty.Hard)]
    [InlineData(300, 60, 999, 1, 300, 60, 200, NightDifficulty.Normal)]
    [InlineData(300, 60, 152, 1, 300, 60, 150, NightDifficulty.Normal)]
    [InlineData(210, 47, 15, 1, 240, 45, 15, NightDifficulty.Normal)]
    [InlineData(209, 48, 15, 1, 180, 50, 15, NightDifficulty.Normal)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue, 180, 120, 15, NightDifficulty.Hard)]
    public void CampaignConstructorClampsAndRounds(int duration, int interval, int watch, int difficulty,
        int expectedDuration, int expectedInterval, int expectedWatch, NightDifficulty expectedDifficulty)
    {
        var options = new NightOptions(duration, interval, watch, (NightDifficulty)difficulty);
        Assert.Equal(expectedDuration, options.DurationSeconds);
        Assert.Equal(expectedInterval, options.InspectionInterval);
        Assert.Equal(expectedWatch, options.WatchSeconds);
        Assert.Equal(expectedDifficulty, options.Difficulty);
        Assert.False(options.IsEndless);
    }

    /// <summary>
    /// The limit depends on both arguments until it reaches the overall cap of 300. Inputs are
    /// brought into range first, which is why (0, 0) gives the same 95 as (180, 45).
    /// </summary>
    [Theory]
    [InlineData(300, 60, 200)]
    [InlineData(180, 45, 95)]
    [InlineData(300, 45, 185)]
    [InlineData(600, 60, 300)]
    [InlineData(900, 120, 300)]
    [InlineData(0, 0, 95)]
    [InlineData(180, 120, 120)]
    public void MaxWatchSecondsFollowsLengthAndInterval(int duration, int interval, int expected) =>
        Assert.Equal(expected, NightOptions.MaxWatchSeconds(duration, interval));

    [Fact]
    public void StageDefaults()
    {
        // Stages 0 and 1 share a goal, and stage 9 shows that later stages stay at the stage 3
        // value instead of growing or failing.
        Assert.Equal(new[] { 150, 150, 175, 195, 195 }, new[] { 0, 1, 2, 3, 9 }.Select(NightOptions.DefaultWatchForStage));
        var stage3 = NightOptions.ForStage(3, NightDifficulty.Hard);
        Assert.Equal((300, 60, 195, NightDifficulty.Hard), (stage3.DurationSeconds, stage3.InspectionInterval, stage3.WatchSeconds, stage3.Difficulty));
        var standard = NightOptions.Default;
        Assert.Equal((300, 60, 150, NightDifficulty.Normal), (standard.DurationSeconds, standard.InspectionInterval, standard.WatchSeconds, standard.Difficulty));
        // Every read of Default must build a new object, so callers cannot end up sharing one
        // instance.
        Assert.NotSame(NightOptions.Default, NightOptions.Default);
    }

    [Fact]
    public void DifficultyTables()
    {
        var levels = new[] { NightDifficulty.Easy, NightDifficulty.Normal, NightDifficulty.Hard };
        Assert.Equal(new[] { "简单", "普通", "困难" }, levels.Select(DifficultyRules.Name));
        Assert.Equal(new[] { 1.7f, 1.2f, 0.5f }, levels.Select(DifficultyRules.Warning));
        Assert.Equal(new[] { 1.4f, 0.85f, 0.3f }, levels.Select(DifficultyRules.ApproachDistance));
        Assert.Equal(new[] { 0.4f, 0f, 0f }, levels.Select(DifficultyRules.FirstVisitExtra));
        Assert.Equal(new[] { 0.65f, 0.15f, 0f }, levels.Select(DifficultyRules.NoticeGrace));
        // The flag selects the phone-in-hand time, which is shorter than the uncovered time at
        // each level. Suspicion fills from 0 to 100 in this many seconds of being seen.
        Assert.Equal(new[] { 2.9411764f, 1.1f, 0.45f }, levels.Select(d => DifficultyRules.ExposureSeconds(d, true)));
        Assert.Equal(new[] { 4.1666665f, 1.8f, 0.85f }, levels.Select(d => DifficultyRules.ExposureSeconds(d, false)));
        // Out-of-range levels clamp to the nearest level.
        Assert.Equal("简单", DifficultyRules.Name((NightDifficulty)(-4)));
        Assert.Equal(0.45f, DifficultyRules.ExposureSeconds((NightDifficulty)5, true));
    }

    [Fact]
    public void DoorStepGainComparesTheRawDifficulty()
    {
        // The gain needs Hard, the door and the Enter motion together. Level 5 gets nothing here,
        // although the other tables clamp it to Hard.
        Assert.Equal(6f, DifficultyRules.DoorStepGain(NightDifficulty.Hard, VisitorPatrol.Place.Door, VisitorPatrol.Motion.Enter));
        Assert.Equal(0f, DifficultyRules.DoorStepGain((NightDifficulty)5, VisitorPatrol.Place.Door, VisitorPatrol.Motion.Enter));
        Assert.Equal(0f, DifficultyRules.DoorStepGain(NightDifficulty.Normal, VisitorPatrol.Place.Door, VisitorPatrol.Motion.Enter));
        Assert.Equal(0f, DifficultyRules.DoorStepGain(NightDifficulty.Hard, VisitorPatrol.Place.Curtain, VisitorPatrol.Motion.Enter));
        Assert.Equal(0f, DifficultyRules.DoorStepGain(NightDifficulty.Hard, VisitorPatrol.Place.Door, VisitorPatrol.Motion.Watch));
        // Together these two lines pin ReturnCheck as number 20 of 21 motions, so inserting or
        // removing one fails here.
        Assert.Equal(21, Enum.GetValues<VisitorPatrol.Motion>().Length);
        Assert.Equal(20, (int)VisitorPatrol.Motion.ReturnCheck);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.NaN)]
    public void TakeStepGivesNothingForNoTime(double start)
    {
        // A remainder that is not a positive finite time must be reset to zero as well as yielding
        // no step, or a NaN or infinity would linger into later frames.
        double remaining = start;
        Assert.Equal(0f, FrameTime.TakeStep(ref remaining));
        Assert.Equal(0.0, remaining);
    }

    [Theory]
    [InlineData(0.12, new[] { 0.05f, 0.05f, 0.02f })]
    [InlineData(0.05, new[] { 0.05f })]
    [InlineData(0.1, new[] { 0.05f, 0.05f })]
    [InlineData(0.15, new[] { 0.05f, 0.05f, 0.05f })]
    [InlineData(1.0 / 60, new[] { 1f / 60 })]
    [InlineData(0.0300000001, new[] { 0.03f })]
    public void TakeStepCutsAFrameAndEndsAfterItsLastRealStep(double frame, float[] expected)
    {
        double remaining = frame;
        var steps = new List<float>();
        // A zero step is the end signal, so the loop needs no other test. For 0.12 it collects
        // 0.05, 0.05 and 0.02.
        for (float step; (step = FrameTime.TakeStep(ref remaining)) > 0f;)
        {
            steps.Add(step);
            // Stops a TakeStep that never reaches zero from hanging the run.
            Assert.True(steps.Count < 100);
        }
        Assert.Equal(expected.Length, steps.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], steps[i], 1e-6f);
        Assert.Equal(frame, steps.Sum(s => (double)s), 1e-6);
        Assert.Equal(0.0, remaining);
    }

    [Fact]
    public void TakeStepNeverLeavesAResidueStep()
    {
        // Frames just above whole multiples of the step used to end with a near-zero extra step.
        for (int n = 1; n < 2000; n++)
        {
            // Sweeps small offsets over zero to six whole steps. At n = 500 the sum is 0.05 + 0.15
            // = 0.2, a multiple of the step reached through inexact doubles, which is where a
            // residue would appear.
            double remaining = n * 0.0001 + 0.05 * (n % 7);
            for (float step; (step = FrameTime.TakeStep(ref remaining)) > 0f;)
                Assert.True(step > 1e-6f, $"frame {n}: residue step {step}");
        }
    }
}
