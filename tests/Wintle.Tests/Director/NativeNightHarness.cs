using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Director;

/// <summary>A real director in a fresh scene on the headless host, with labelled helpers for the scripts.</summary>
internal sealed class NativeNightHarness
{
    public NativeNightHarness(NightParts parts)
    {
        TestEnvironment.Reset();
        Scene = new World();
        var node = new Node("Night director", null, Scene);
        Night = node.AddComponent(new NativeNight(parts));
        Host = new HeadlessHost(Scene);
    }

    /// <summary>The director on the real pieces (the game's own composition), ready: her model has loaded.</summary>
    public static NativeNightHarness Wired(Action<NightParts>? adjust = null)
    {
        var parts = NightWiring.Parts();
        adjust?.Invoke(parts);
        var h = new NativeNightHarness(parts);
        Assert.True(h.UntilReal(() => (h.Night.Ready && h.Night.VideoReadyForNight) || h.Night.StartupError != null, 60), "the visitor never loaded: " + h.Night.Title.LoadingText);
        Assert.Null(h.Night.StartupError);
        return h;
    }

    public World Scene { get; }
    public NativeNight Night { get; }
    public HeadlessHost Host { get; }
    public NightState State => Night.State;

    public void Frames(int n) => Host.Run(n);

    /// <summary>Runs frames until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, int maxFrames, string what)
    {
        Assert.True(Host.RunUntil(condition, maxFrames), "never happened: " + what);
    }

    /// <summary>Runs frames until the condition holds or the wall-clock time runs out (work on other threads, such as a model load).</summary>
    public bool UntilReal(Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Taps a key for the next frame and runs it.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Host.Step();
    }

    /// <summary>Enter on the title's start link opens the stage picker; Enter on its focused card starts the selected night.</summary>
    public void StartFromTitle()
    {
        Tap(Key.Enter);
        Assert.True(Night.Title.Stages is Game.Director.Pages.Page { IsOpen: true }, "the stage picker is open");
        Tap(Key.Enter);
    }

    /// <summary>Ready, then the title's start link and the stage picker's first card begin night 1 with its opening.</summary>
    public void StartNightOne()
    {
        Until(() => Night.Ready && Night.VideoReadyForNight, 20, "the director and the phone are ready");
        Assert.True(Night.TitleShown);
        StartFromTitle();
        Assert.False(Night.TitleShown);
        Assert.Equal(NightState.Phase.Playing, State.Mode);
        Assert.True(State.Opening);
    }
}

/// <summary>A patrol that never comes: nights run to their clock untouched.</summary>
internal sealed class QuietPatrol : PatrolSnapshot, INightPatrol
{
    public int Ticks { get; private set; }
    public void Tick(float dt, NightState night) { Ticks++; night.CompleteOpening(); }
    public void Reset(NightOptions? options) { }
    public void BeginOpening(NightOptions? options) { }
    public void BeginRetry(NightOptions? options) { }
    public void ConfigureStage(int stage) { }
    public void StartDoorShowcase(NightOptions? options) { }
}

/// <summary>A visitor whose load the test finishes by hand, well or badly.</summary>
internal sealed class PendingVisitor : INightVisitor
{
    public Game.Menus.IPreviewActor? Acting => null;
    private readonly TaskCompletionSource done = new();
    public bool Ready { get; private set; }
    public string Error { get; private set; } = "";
    public Task Load(Node eyes) => done.Task;
    public void SuspendSecondaryMotion(bool suspended) { }
    public void Finish(bool ok, string error = "")
    {
        Ready = ok;
        Error = error;
        done.SetResult();
    }
}

/// <summary>Counts the effects made: start-up makes them once, after the visitor's load.</summary>
internal sealed class CountingEffects
{
    public int Made;
    public Func<INightEffects> Counting(Func<INightEffects> make) => () =>
    {
        Made++;
        return make();
    };
}

/// <summary>A caught sequence that records what the screen showed when it began, and ends at once.</summary>
internal sealed class WitnessFailure : ICaughtSequence
{
    public Func<(float Black, bool Skip)>? Look;
    public (float Black, bool Skip) AtBegin;
    public int Begun, LastStage;
    public bool Active { get; private set; }
    public bool Done { get; private set; }
    public float Black => 0f;
    public float Elapsed => 0f;
    public string Subtitle => "";
    public float Daze => 0f;
    public float ImpactPulse => 0f;
    public bool CanStruggle => false;
    public Wintle.Game.Caught.ExecutionStruggle Struggle { get; } = new();
    public bool PressStruggle() => false;
    public void Dispose() { }
    public void Begin(int stage) { AtBegin = Look?.Invoke() ?? default; Begun++; LastStage = stage; Active = Done = true; }
    public void Tick(float dt) { }
    public void Skip() => Done = true;
    public void Reset() => Active = Done = false;
}
