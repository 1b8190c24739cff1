using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Game.Sound;

namespace Wintle.Tests.Sound;

/// <summary>A scripted patrol: the test sets what the sound hears.</summary>
internal sealed class ScriptedPatrol : PatrolSnapshot
{
    /// <summary>
    /// Raises the serial along with the motion, so the same motion cued twice counts as two cues.
    /// Setting Current alone changes the motion without a new cue.
    /// </summary>
    public void Cue(VisitorPatrol.Motion motion)
    {
        Current = motion;
        CueSerial++;
    }
}

/// <summary>A night's sound on a fresh scene and mixer, with the forged recordings, a playing night and a scripted patrol.</summary>
internal sealed class NightAudioRig
{
    public const float Step = 0.05f;

    public readonly Scene Scene;
    public readonly AudioMixer Mixer;
    public readonly NightAudio Audio;
    public readonly NightState State = new();
    public readonly ScriptedPatrol Patrol = new();
    /// <summary>
    /// Static because the log handler is attached only once and must keep writing to the same list.
    /// A rig made earlier therefore shows the messages of the newest one.
    /// </summary>
    private static readonly List<string> Log = new();
    private static bool listening;

    /// <summary>What was logged since this rig was made.</summary>
    public List<string> Logged => Log;
    public Vector3 VisitorAt = new(1.8f, 0f, 3.8f);

    public NightAudioRig(bool endless = false, bool remember = false, string? resources = null, bool initialize = true)
    {
        TestEnvironment.Reset();
        // Set before Initialize, which loads the recordings from this root.
        Resources.Root = resources ?? DefaultResources;
        Scene = new Scene();
        Mixer = new AudioMixer();
        AudioMixer.Shared = Mixer;
        Log.Clear();
        if (!listening)
        {
            // The full name is needed because Log on its own means the list in this class.
            Wintle.Engine.Platform.Log.Written += (_, m) => Log.Add(m);
            listening = true;
        }
        Audio = new Node("Night audio").AddComponent<NightAudio>();
        if (initialize) Audio.Initialize(remember);
        State.Start(false, endless ? new NightOptions(new EndlessOptions()) : NightOptions.Default);
    }

    public static string DefaultResources => Path.Combine(AppContext.BaseDirectory, "resources");

    public AudioSource Source(string name) => Audio.Node.Find(name)!.GetComponent<AudioSource>()!;
    public AudioLowPassFilter Filter(string name) => Audio.Node.Find(name)!.GetComponent<AudioLowPassFilter>()!;

    /// <summary>One world step: the night's rules, then the sound.</summary>
    public void Tick(float dt = Step)
    {
        State.Tick(dt, false, false);
        Audio.Tick(dt, State, Patrol, VisitorAt);
    }

    /// <summary>Steps for <paramref name="seconds"/>; the night times at which <paramref name="source"/> started a clip.</summary>
    public List<float> Run(float seconds, AudioSource? source = null, Action? each = null)
    {
        var starts = new List<float>();
        // Rounded, not cut off: a quotient such as 3.1 / 0.05 can land just under 62 in floating
        // point and would lose a step.
        int steps = (int)Math.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            // Runs before each step, so a test can set values again that the night's own rules
            // would have moved.
            each?.Invoke();
            int before = source?.Starts ?? 0;
            Tick();
            // Times are read after the step. Two starts within one step are noted once.
            if (source != null && source.Starts > before) starts.Add(State.Elapsed);
        }
        return starts;
    }
}
