/*
 * Plays whole nights and single moments of play on the wired director, stepping the harness's host
 * while reading results from h.Night and h.State. Two tests build the harness from
 * NightWiring.Parts() and wait for loading themselves; the others start from
 * NativeNightHarness.Wired(), one of them with a caught sequence the test drives by hand. Where a
 * night must be played through, a NativeNightAutopilot is hooked to Host.BeforeFrame so that it
 * acts ahead of each step. Waits carry a limit, and the assertions after them read the state the
 * wait ended in.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>The director on the real pieces: the built room, the visitor's model, her patrol, the audio and the room's effects.</summary>
public sealed class NativeNightWiredTests
{
    [Fact]
    public void The_wired_director_is_ready_and_plays_night_one_to_its_end()
    {
        var h = new NativeNightHarness(NightWiring.Parts());
        // The listener is attached before the wait below, so a ready line logged while the model
        // loads is kept; if several match, the last one wins.
        string? readyLine = null;
        Log.Written += (_, line) => { if (line.StartsWith(NativeNight.ReadyLogLine, StringComparison.Ordinal)) readyLine = line; };
        // A startup error or a load-failure text ends the wait as well as readiness, so a broken
        // load goes straight to the assertions below, which show its reason instead of using up
        // the limit.
        h.UntilReal(() => h.Night.Ready || h.Night.StartupError != null || h.Night.Title.LoadingText.StartsWith(NativeNight.LoadFailedText, StringComparison.Ordinal), 60);
        Assert.Null(h.Night.StartupError);
        Assert.True(h.Night.Ready, h.Night.Title.LoadingText);
        Assert.Equal(NativeNight.ReadyLogLine + Application.Version, readyLine);
        Assert.False(h.Night.Room!.Visitor.ActiveSelf);

        var pilot = new NativeNightAutopilot(h.Night);
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Until(() => h.State.Mode == NightState.Phase.Finished, 400 * 60, "night one ends");
        // Gathered before the assertion so that a night lost by the pilot reports how it ended,
        // what caused it, how long the phone was watched and how many inspections were cleared.
        var log = $"ending {h.State.Ending} cause {h.State.Cause} watched {h.State.Phone.Seconds:0} cleared {h.Night.Patrol!.ClearedInspections}";
        Assert.True(h.State.Ending == NightState.SafeEnding, log);
        h.Until(() => h.Night.EndingShown, 400, "the ending page");
        Assert.Equal(1, h.Night.ClearsRecorded);
    }

    [Fact]
    public void The_endless_editor_starts_an_endless_night_on_the_real_patrol()
    {
        var h = new NativeNightHarness(NightWiring.Parts());
        var errors = new List<string>();
        Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Assert.True(h.UntilReal(() => h.Night.Ready && h.Night.VideoReadyForNight, 60), "the visitor never loaded: " + h.Night.Title.LoadingText);
        Assert.True(h.Night.FindDisplay("自由 · 无尽")!.Press());
        Assert.True(h.Night.EndlessShown);
        // Raises the button's click directly, with no pointer or key. The handlers must both close
        // the editor and put the night into endless options without an opening, as the next three
        // assertions check before any further frame is stepped.
        h.Night.EndlessView!.Apply.OnClick.Invoke();
        Assert.False(h.Night.EndlessShown);
        Assert.True(h.State.Options.IsEndless);
        Assert.False(h.State.Opening);
        var pilot = new NativeNightAutopilot(h.Night);
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Frames(30 * 60);
        // Only the fixed beginnings of both texts are compared, because the figures after them
        // depend on how far the night has run.
        Assert.StartsWith("无尽 00:", h.Night.NightDisplay.View!.ClockText);
        Assert.StartsWith("已观看 ", h.Night.NightDisplay.View!.ProgressText);
        Assert.Empty(errors);
    }
}

/// <summary>What a player meets in the first minute, on the real pieces.</summary>
public sealed class NativeNightFirstMinuteTests
{
    /// <summary>
    /// Finds the largest upward move from the rest shape among the first LayerVertices vertices and
    /// hands back that vertex's index in at. The search starts from float.MinValue, so a layer that
    /// only sank gives a negative result; on a tie the lower index stays, because the comparison is
    /// strict.
    /// </summary>
    private static float HighestRise(Wintle.Game.Room.DuvetSurface duvet, out int at)
    {
        at = 0;
        float best = float.MinValue;
        var v = duvet.Vertices;
        var rest = duvet.RestVertices;
        for (int i = 0; i < Wintle.Game.Room.DuvetSurface.LayerVertices; i++)
        {
            float rise = v[i].Y - rest[i].Y;
            if (rise > best) { best = rise; at = i; }
        }
        return best;
    }

    [Fact]
    public void After_E_the_duvet_rises_by_its_lift_weight_within_a_second_of_play()
    {
        var h = NativeNightHarness.Wired();
        var duvet = ((BedroomHandle)h.Night.Room!).Rig.Bedding;
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Frames(30);
        Assert.True(HighestRise(duvet, out _) < 0.01f, "the duvet is lifted before cover");

        h.Tap(Key.E);
        Assert.True(h.State.Covered);
        h.Frames(59);
        // The vertex that rose most is looked up in the rest shape, and the lift weight at that X
        // and Z is the height expected of it at full concealment. With a weight of 0.2, a rise
        // from 0.194 to 0.206 passes.
        float rise = HighestRise(duvet, out int i);
        var r = duvet.RestVertices[i];
        float weight = Wintle.Game.Room.DuvetSurface.LiftWeight(r.X, r.Z);
        Assert.Equal(1f, h.State.Concealment, 3);
        Assert.InRange(rise, weight - 0.006f, weight + 0.006f);   // the breath moves it by a few millimetres at most
    }

    [Fact]
    public void The_ending_page_gives_the_focus_to_retry_even_when_the_next_night_is_offered()
    {
        var h = NativeNightHarness.Wired();
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        var pilot = new NativeNightAutopilot(h.Night);
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Until(() => h.Night.EndingShown, 200 * 60, "the night ends");
        Assert.Equal(NightState.SafeEnding, h.State.Ending);
        // Checked before the focus, since the test means something only when the next-night button
        // is there to compete for it.
        Assert.True(h.Night.EndingPage!.View!.NextNightShown);
        // The focused control is told by its node name. With nothing selected the name is null, so
        // the comparison fails instead of throwing.
        Assert.Equal("再试一次", Wintle.Engine.Interface.EventSystem.Current!.CurrentSelected?.Name);
    }

    /// <summary>A caught sequence held at a moment the test chooses (the real one ends where it likes).</summary>
    private sealed class HeldFailure : ICaughtSequence
    {
        /// <summary>
        /// Turned on by Begin and off only by Reset; reaching Done leaves it on.
        /// </summary>
        public bool Active { get; private set; }
        public bool Done { get; set; }
        public float Black { get; set; }
        public float Elapsed { get; set; }
        public string Subtitle => "";
        public float Daze => 0f;
        public float ImpactPulse => 0f;
        public bool CanStruggle => false;
        public Wintle.Game.Caught.ExecutionStruggle Struggle { get; } = new();
        public bool PressStruggle() => false;
        public void Dispose() { }
        public void Begin(int stage) => Active = true;
        /// <summary>
        /// Left empty so that stepping the host cannot move Elapsed or Black: they keep exactly
        /// what the test wrote.
        /// </summary>
        public void Tick(float dt) { }
        public void Skip() => Done = true;
        public void Reset() { Active = Done = false; Elapsed = Black = 0; }
    }

    [Fact]
    public void The_caught_display_blacks_out_in_its_colour_and_offers_retry_and_skip_only_after_their_times()
    {
        var failure = new HeldFailure();
        // The factory hands out the one instance the test holds, so values written to failure are
        // those the caught display reads.
        var h = NativeNightHarness.Wired(p => p.Failure = () => failure);
        h.Night.PlayFailurePreview(1);
        Assert.True(h.Night.Caught!.IsOpen);
        var retry = h.Night.FindDisplay("立即重试")!;

        // (elapsed, retry shown, skip shown): each appears strictly after its time.
        foreach (var (elapsed, retryShown, skipShown) in new[] { (0.5f, false, false), (0.75f, false, false), (0.76f, true, false), (1.5f, true, false), (1.51f, true, true) })
        {
            // Both values are set before the step so that the frame already shows them. At 0.76,
            // Black is 0.38: retry must be visible, skip still hidden, and the blackout colour
            // must carry an alpha of 0.38.
            failure.Elapsed = elapsed;
            failure.Black = elapsed / 2f;
            h.Host.Step();
            // The elapsed time stands on both sides only so that a failing comparison names its
            // case.
            Assert.Equal((elapsed, retryShown, skipShown), (elapsed, retry.ActiveSelf, h.Night.Caught!.View!.SkipShown));
            var c = h.Night.Caught!.View!.BlackoutColor;
            Assert.Equal((0.012f, 0.006f, 0.018f, elapsed / 2f), (c.R, c.G, c.B, c.A));
        }
        // One step after Done must both hide the two buttons and bring up the ending page.
        failure.Done = true;
        h.Host.Step();
        Assert.False(retry.ActiveSelf);
        Assert.False(h.Night.Caught!.View!.SkipShown);
        Assert.True(h.Night.EndingShown);
    }
}
