using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wintle.Engine.Audio;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Audio;

/// <summary>
/// Plays the mix through the sound card: a 48 kHz stereo float stream whose callback, on the device's own thread,
/// renders the mixer straight into the device buffer, so a long frame on the main thread never starves it.
/// Without a device (or with WINTLE_AUDIO=null) <see cref="Open"/> gives the silent output instead.
/// </summary>
public sealed unsafe class RaylibAudioOutput : AudioOutput
{
    public const string SilenceVariable = "WINTLE_AUDIO";

    private static AudioMixer? playing;
    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput(AudioMixer mixer) : base(mixer) { }

    public override string Name => "raylib";

    /// <summary>The device output when a sound card answers; the silent output otherwise. Never throws.</summary>
    public static AudioOutput Open(AudioMixer mixer)
    {
        if (string.Equals(Environment.GetEnvironmentVariable(SilenceVariable), "null", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("Audio: silent (" + SilenceVariable + "=null)");
            return new NullAudioOutput(mixer);
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device; playing silently");
                return new NullAudioOutput(mixer);
            }
            var output = new RaylibAudioOutput(mixer);
            output.stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(output.stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("Audio: the device refused a 48 kHz float stream; playing silently");
                return new NullAudioOutput(mixer);
            }
            playing = mixer;
            Raylib.SetAudioStreamCallback(output.stream, &Fill);
            Raylib.PlayAudioStream(output.stream);
            output.open = true;
            Log.Info("Audio: device open at " + AudioMixer.SampleRate + " Hz");
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("Audio: device unavailable (" + e.Message + "); playing silently");
            return new NullAudioOutput(mixer);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)Math.Min(frames, 1u << 20) * 2);
        try
        {
            var mixer = playing;
            if (mixer == null) span.Clear();
            else mixer.Render(span);
        }
        catch (Exception)
        {
            // Nothing may escape into the device thread; a failed block is silence.
            span.Clear();
        }
    }

    public override void Dispose()
    {
        if (!open) return;
        open = false;
        playing = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Log.Info("Audio: device closed after " + Mixer.DspTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s of mix");
    }
}

/// <summary>Opens the audio output with the window, pumps it every frame and closes it with the window.</summary>
public sealed class RaylibAudioPlugin : IDesktopPlugin
{
    public int Order => -100;

    public void Start(Engine.Scene.Scene scene) => AudioOutput.Current = RaylibAudioOutput.Open(AudioMixer.Shared);

    public void BeforeFrame(Engine.Scene.Scene scene) => AudioOutput.Current.Pump(Time.UnscaledDeltaTime);

    public void AfterRender(Engine.Scene.Scene scene) { }

    public void Stop()
    {
        var output = AudioOutput.Current;
        AudioOutput.Current = new NullAudioOutput(AudioMixer.Shared);
        output.Dispose();
    }
}
