using Wintle.Game.Night;
using static Wintle.Game.Night.NightState;

namespace Wintle.Tests.Night;

/// <summary>
/// A whole campaign night run headless from a fixed script: frames of uneven length cut by the frame steps,
/// a visitor who looks in at set times, and a player who watches, hides and breathes on cue.
/// </summary>
public sealed class ScriptedNightTests
{
    // Visitor look-ins: she can see from..to, and inspects closely from closeFrom on.
    private static readonly (float From, float To, float CloseFrom)[] Visits =
    {
        (40f, 46f, 43f), (100f, 106f, 999f), (160f, 168f, 163f), (230f, 236f, 999f), (276f, 284f, 278f),
    };

    private enum Act { EndOpening, Phone, Cover, Uncover, StrayTap }

    // The player's fixed timeline in night seconds.
    private static readonly (float At, Act Act)[] Timeline =
    {
        (3f, Act.EndOpening), (4f, Act.Phone),
        (38f, Act.Cover), (48f, Act.Uncover), (49f, Act.Phone),
        (98f, Act.Cover), (108f, Act.Uncover), (109f, Act.Phone),
        (157f, Act.Cover), (171f, Act.Uncover), (172f, Act.Phone),
        (228f, Act.Cover), (283.5f, Act.StrayTap),
    };

    private sealed class Outcome
    {
        public string? Ending;
        public FailureCause Cause;
        public float Elapsed, Watched, Anxiety;
        public int BreathChecks, Steps, Frames;
        public long Trace;
        public bool FinalCleared;
    }

    private static Outcome RunNight(NightState night)
    {
        night.Start(true, NightOptions.ForStage(1, NightDifficulty.Normal));
        night.VideoPlaying = true;
        var outcome = new Outcome();
        int next = 0;
        long trace = 17;
        for (int frame = 0; frame < 100000 && night.Mode == Phase.Playing; frame++)
        {
            // Mostly 60 Hz, with a long frame now and then.
            double remaining = frame % 97 == 0 ? 0.12 : frame % 13 == 0 ? 1.0 / 30 : 1.0 / 60;
            outcome.Frames++;
            for (float step; night.Mode == Phase.Playing && (step = FrameTime.TakeStep(ref remaining)) > 0f;)
            {
                float t = night.Elapsed;
                while (next < Timeline.Length && t >= Timeline[next].At) Apply(night, Timeline[next++].Act);
                bool canSee = false, close = false;
                foreach (var v in Visits)
                {
                    if (t >= v.From && t < v.To) { canSee = true; close = t >= v.CloseFrom; }
                }
                // The patrol plans the final visit once it is due and sees the visitor off near the end.
                if (night.FinalInspectionDue) night.BeginFinalInspection();
                if (t >= 285f) night.CompleteFinalInspection();
                // Tap on each beat, a little late.
                if (night.Breathing && night.BreathTime >= night.NextBeat + 0.1f) night.TapBreath();
                night.Tick(step, canSee, close);
                outcome.Steps++;
                trace = unchecked(trace * 31 + BitConverter.SingleToInt32Bits(night.Suspicion) * 7 + BitConverter.SingleToInt32Bits(night.Anxiety)
                    + BitConverter.SingleToInt32Bits(night.Concealment) * 3 + BitConverter.SingleToInt32Bits(night.Elapsed) + (night.Breathing ? 5 : 0));
            }
        }
        outcome.Ending = night.Ending;
        outcome.Cause = night.Cause;
        outcome.Elapsed = night.Elapsed;
        outcome.Watched = night.Phone.Seconds;
        outcome.Anxiety = night.Anxiety;
        outcome.BreathChecks = night.BreathChecks;
        outcome.FinalCleared = night.FinalInspectionCleared;
        outcome.Trace = trace;
        return outcome;
    }

    private static void Apply(NightState night, Act act)
    {
        switch (act)
        {
            case Act.EndOpening: night.CompleteOpening(); break;
            case Act.Phone: if (!night.TaskOpen) night.OpenTask(); break;
            case Act.Cover: if (!night.Covered) night.ToggleCover(); break;
            case Act.Uncover: if (night.Covered) night.ToggleCover(); break;
            case Act.StrayTap: night.TapBreath(); break;
        }
    }

    [Fact]
    public void TheScriptedNightEndsTheSameWayEveryRun()
    {
        var first = RunNight(new NightState());
        Assert.Equal(SafeEnding, first.Ending);
        Assert.Equal(FailureCause.None, first.Cause);
        Assert.Equal(300f, first.Elapsed);
        Assert.Equal(150f, first.Watched);
        Assert.True(first.FinalCleared);
        Assert.Equal(1, first.BreathChecks);       // the final look-in finds her anxious after a long time covered
        Assert.InRange(first.Steps, 15000, 18000);   // mostly 60 Hz steps

        // The same object reused for a second night, and a fresh one: identical to the last bit.
        var reused = new NightState();
        RunNight(reused);
        var again = RunNight(reused);
        var fresh = RunNight(new NightState());
        foreach (var run in new[] { again, fresh })
        {
            Assert.Equal((first.Ending, first.Cause, first.Elapsed, first.Watched, first.Anxiety), (run.Ending, run.Cause, run.Elapsed, run.Watched, run.Anxiety));
            Assert.Equal((first.Steps, first.Frames, first.BreathChecks), (run.Steps, run.Frames, run.BreathChecks));
            Assert.Equal(first.Trace, run.Trace);
        }
    }

    [Fact]
    public void TickAllocatesNothing()
    {
        var night = new NightState();
        RunNight(night);                          // warm up every path
        var options = NightOptions.Default;
        night.Start(false, options);
        night.VideoPlaying = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100000; i++)
        {
            if (i % 400 == 0) night.ToggleCover();
            if (i % 400 == 200) night.OpenTask();
            night.Tick(0.001f, i % 7 < 3, i % 11 == 0);
            if (night.Breathing && i % 30 == 0) night.TapBreath();
            if (night.Mode != Phase.Playing) night.Start(false, options);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(night.Elapsed > 0f);
        Assert.Equal(0, allocated);
    }
}
