/*
 * Plays lost nights on the real director and checks that each night's caught sequence runs from
 * its start to the ending page. Three classes share the pattern: build a wired harness, take the
 * CaughtSequence from the director's Failure, start it by a real catch or by PlayFailurePreview,
 * then step frames until a condition holds. The first follows the whole route and the struggle
 * panel, the second measures what a sequence allocates, and the third damages the dragged body's
 * data on disk before the director starts. The harness must be built first, because its
 * constructor resets the test environment, and listeners and input come after that.
 */
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Game.Caught;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using Xunit;

namespace Wintle.Tests.Director;

/// <summary>Lost nights on the real pieces: her patrol catches the phone, the stage's caught sequence plays, the ending follows.</summary>
public sealed class CaughtWiredTests
{
    [Theory]
    [InlineData(1, FailureSequence.Beat.Strike)]
    [InlineData(2, FailureSequence.Beat.Strike)]
    [InlineData(3, FailureSequence.Beat.Strike)]
    public void Losing_a_night_plays_its_caught_sequence_and_reaches_the_ending(int stage, FailureSequence.Beat reached)
    {
        var h = NativeNightHarness.Wired();
        var errors = new List<string>();
        Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // Clearing the earlier nights unlocks the one under test: stage 3 completes nights 1 and 2
        // here, and stage 1 completes none.
        for (int k = 1; k < stage; k++) h.Night.Stages.Complete(k, NightState.SafeEnding);
        h.Night.StartStage(stage);
        Assert.Equal(NightState.Phase.Playing, h.State.Mode);
        var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
        Assert.True(caught.BodyReady);
        var eyes = h.Night.Room!.EyesCamera;
        // Taken before the sequence touches the camera, so the same pair can be compared once the
        // title is back.
        var view = (eyes.CullingMask, eyes.NearClip);

        // Keep the phone out and uncovered until she sees it.
        h.Until(() => { if (!h.State.TaskOpen && h.State.Mode == NightState.Phase.Playing && !h.State.Opening) Input.Tap(Key.Tab); return caught.Active; }, 240 * 60, "she catches the player");
        bool struck = false, struggled = false;
        h.Until(() =>
        {
            // Sampled every frame and kept, because the beat has long passed by the time the
            // ending page ends the wait.
            struck |= caught.Sequence.Current == reached;
            // Space is pressed on each frame that allows it, so the test also shows that
            // struggling does not keep the ending from coming.
            if (caught.CanStruggle) { struggled |= h.Night.StrugglePanel!.Shown; Input.Tap(Key.Space); }
            return h.Night.EndingShown;
        }, 60 * 60, "the ending page after the sequence");
        Assert.True(struck, "the sequence never reached " + reached);
        // Only the third night offers the struggle. For nights 1 and 2 the panel must not have
        // been seen at all.
        Assert.Equal(stage == 3, struggled);
        Assert.False(h.Night.StrugglePanel!.Shown);
        // Back on the title, the drag and the near view have given the camera back what they changed.
        h.Night.LeaveEnding();
        h.Frames(2);
        Assert.Equal(view, (eyes.CullingMask, eyes.NearClip));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Drives the third night's struggle through three states: running, suspended by lost focus,
    /// and left to drain. The panel is compared with the struggle's own numbers throughout.
    /// </summary>
    [Fact]
    public void The_struggle_panel_rounds_oxygen_up_and_refuses_presses_while_suspended()
    {
        var h = NativeNightHarness.Wired();
        h.Night.PlayFailurePreview(3);
        var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
        h.Until(() => caught.CanStruggle, 30 * 60, "the struggle");
        var panel = h.Night.StrugglePanel!;
        Assert.True(panel.Shown);
        // Rounding goes up, so 24.5 reads 25 while an exact 25 stays 25. A player with a little
        // oxygen left is not shown zero.
        Assert.Equal(25, StrugglePanel.OxygenPercent(24.5f));
        Assert.Equal(25, StrugglePanel.OxygenPercent(25f));

        Application.RaiseFocus(false);
        h.Frames(1);
        Assert.False(panel.ButtonEnabled);
        int attempts = caught.Struggle.Attempts;
        float elapsed = caught.Elapsed;
        // Both ways in are tried, the key through a stepped frame and the direct call. Neither may
        // add an attempt, and the sequence's clock must stand still, which is why the two floats
        // are compared exactly.
        h.Tap(Key.Space);
        h.Night.PressExecutionStruggle();
        Assert.Equal(attempts, caught.Struggle.Attempts);
        Assert.Equal(elapsed, caught.Elapsed);
        Application.RaiseFocus(true);
        h.Frames(1);
        Assert.True(panel.ButtonEnabled);
        h.Tap(Key.Space);
        // One tap after focus returns counts once, so the presses refused while suspended were
        // dropped and not saved up.
        Assert.Equal(attempts + 1, caught.Struggle.Attempts);

        // Left to drain: the label follows the oxygen, rounded up, and the bar turns to the accent below a quarter.
        var fill = h.Scene.Roots.Select(r => r.FindDeep("Oxygen track")).First(n => n != null)!.FindDeep("Oxygen")!.GetComponent<Image>()!;
        bool sawInk = false, sawAccent = false;
        h.Until(() =>
        {
            // Ends the wait if the struggle closes early, since the panel's text and colour are
            // only compared while it runs. The check after the loop then fails if one of the two
            // colours was never reached.
            if (!caught.CanStruggle) return true;
            float oxygen = caught.Struggle.Oxygen;
            Assert.Equal("氧气 " + StrugglePanel.OxygenPercent(oxygen) + "%", panel.OxygenText);
            // Exactly 25 still takes the ink colour, and the accent starts just below it, for
            // example at 24.9.
            Assert.Equal(oxygen < 25f ? InterfaceKit.Accent : InterfaceKit.Ink, fill.Color);
            sawInk |= oxygen >= 25f;
            sawAccent |= oxygen < 25f;
            return oxygen < 10f;
        }, 30 * 60, "the oxygen runs low");
        Assert.True(sawInk && sawAccent, $"the oxygen was seen only {(sawInk ? "at or above" : "below")} a quarter");
    }
}

/// <summary>
/// Measures the bytes allocated on the test's own thread while a caught sequence runs, once on its
/// first showing and once on a replay from the ending page. Steady frames should add nothing, so
/// the limit is a fixed amount for the whole run and does not scale with its length.
/// </summary>
public sealed class CaughtAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_sequence_steps_without_allocating_from_its_first_run_on(int stage)
    {
        var h = NativeNightHarness.Wired();
        var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
        h.Night.PlayFailurePreview(stage);
        for (int run = 1; run <= 2; run++)
        {
            if (run == 2)
            {
                // The second run can only begin from the ending page, so the first sequence is
                // played out before the restart.
                h.Until(() => h.Night.EndingShown, 60 * 60, "the first sequence ends");
                h.Night.RestartFromEnding();
            }
            // Half a second of frames passes before counting starts, which keeps the cost of
            // beginning the sequence out of the measurement.
            h.Frames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int steps = 0;
            while (caught.Active && !caught.Done && steps < 60 * 60)
            {
                // One press every 20 frames, three a second, so that the struggle's input path is
                // measured too.
                if (caught.CanStruggle && steps % 20 == 0) Input.Tap(Key.Space);
                h.Host.Step();
                steps++;
            }
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // Without this a sequence that ended at once would pass the byte limit without having
            // been measured.
            Assert.True(steps > 100, "the sequence ran " + steps + " frames");
            // The drag's body and the near view are made before the first sequence plays, and its texts too; a few
            // one-off texts (the subtitle lines) may be made once; nothing grows with the frames.
            Assert.True(spent < 2048, $"run {run}: {spent} bytes over {steps} frames");
        }
    }
}

/// <summary>
/// Starts the director with a broken dragged body on disk and checks that it is refused with a
/// logged error, while the caught sequences of nights 1 and 2 still play.
/// </summary>
public sealed class DamagedDragBodyTests
{
    [Theory]
    [InlineData("a missing joint")]
    [InlineData("a weight index 8")]
    [InlineData("a NaN")]
    public void A_damaged_dragged_body_is_refused_at_start_and_the_second_night_still_ends(string fault)
    {
        string path = Wintle.Engine.Platform.Resources.Locate(CaughtSequence.BodyResource)!;
        // Kept so the finally block can put the file back, as other tests load the same resource.
        string good = File.ReadAllText(path);
        var data = Wintle.Forge.Player.DragBodyGenerator.Build();
        // Two faults change the built data and write it out again. The NaN is put in as text,
        // replacing the number after each "z" key in the JSON.
        string damaged = fault switch
        {
            "a missing joint" => Mutated(data, d => d.joints = d.joints[..7]),
            "a weight index 8" => Mutated(data, d => d.weights[0].indices[1] = 8),
            _ => System.Text.RegularExpressions.Regex.Replace(data.ToJson(), "\"z\":[-0-9.eE+]+", "\"z\":NaN"),
        };
        // The damage must be on disk before the harness is built, because the body is read and
        // checked at start-up.
        File.WriteAllText(path, damaged);
        try
        {
            var errors = new List<string>();
            // The list is locked because lines may be logged from another thread while the visitor
            // loads.
            Log.Written += (level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); };
            var h = NativeNightHarness.Wired();
            var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
            Assert.False(caught.BodyReady);
            lock (errors) Assert.Contains(errors, e => e.Contains("Player/DragBody"));
            h.Night.PlayFailurePreview(2);
            h.Until(() => h.Night.EndingShown, 30 * 60, "the drag's ending page");
            h.Night.PlayFailurePreview(1);
            h.Until(() => caught.Sequence.Current == FailureSequence.Beat.Strike, 30 * 60, "the first night's sequence still plays");
        }
        finally
        {
            File.WriteAllText(path, good);
        }
    }

    private static string Mutated(Wintle.Game.Caught.DragBodyData data, Action<Wintle.Game.Caught.DragBodyData> change)
    {
        change(data);
        return data.ToJson();
    }
}
