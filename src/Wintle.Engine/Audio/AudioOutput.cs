namespace Wintle.Engine.Audio;

/// <summary>
/// Where the mix goes. The host starts one and pumps it once per frame on the main thread; callers never check for a
/// missing device: without one the <see cref="NullAudioOutput"/> keeps the mixer's clock running in silence.
/// </summary>
public abstract class AudioOutput : IDisposable
{
    private static AudioOutput? current;

    protected AudioOutput(AudioMixer mixer) => Mixer = mixer;

    /// <summary>The output the host pumps; silent over the shared mixer until a device back end takes over.</summary>
    public static AudioOutput Current
    {
        get
        {
            if (current == null || (current is NullAudioOutput && current.Mixer != AudioMixer.Shared))
                current = new NullAudioOutput(AudioMixer.Shared);
            return current;
        }
        set => current = value;
    }

    public AudioMixer Mixer { get; }

    /// <summary>Short name for the log ("null", "raylib").</summary>
    public abstract string Name { get; }

    /// <summary>Main thread, once per frame: copies positions into the mix and, where needed, feeds or advances it.</summary>
    public virtual void Pump(float deltaSeconds) => Mixer.Sync();

    public virtual void Dispose() { }
}

/// <summary>Silent output: advances the mixer by the frame's time without mixing, so one-shots end and schedules run.</summary>
public sealed class NullAudioOutput : AudioOutput
{
    private double owed;

    public NullAudioOutput(AudioMixer mixer) : base(mixer) { }

    public override string Name => "null";

    public override void Pump(float deltaSeconds)
    {
        Mixer.Sync();
        if (!(deltaSeconds > 0) || !float.IsFinite(deltaSeconds)) return;
        owed += Math.Min(deltaSeconds, 1f) * AudioMixer.SampleRate;
        int frames = (int)owed;
        owed -= frames;
        Mixer.Skip(frames);
    }
}
