using Wintle.Engine.Scene;

namespace Wintle.Engine.Platform;

/// <summary>
/// Runs frames of a scene with nothing drawn, on simulated time: a fixed frame delta, no frame cap.
/// Scripts feed input through <see cref="Input"/> between frames, or through <see cref="BeforeFrame"/>.
/// </summary>
public sealed class HeadlessHost
{
    private readonly ManualClock clock = new();

    public HeadlessHost(Scene.Scene scene, float frameDelta = 1f / 60f)
    {
        Scene = scene;
        FrameDelta = frameDelta;
        clock.Install();
    }

    public Scene.Scene Scene { get; }
    public float FrameDelta { get; set; }
    public ManualClock Clock => clock;
    public int Frames { get; private set; }

    /// <summary>Called before each frame, after the input of the previous frame was cleared (scripted input).</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (the fixed delta when omitted); the first frame has zero delta.</summary>
    public void Step(float? delta = null)
    {
        float dt = Frames == 0 ? 0f : delta ?? FrameDelta;
        clock.Advance(dt);
        BeforeFrame?.Invoke(Frames);
        Scene.RunFrame(dt);
        Audio.AudioOutput.Current.Pump(dt);
        Input.BeginFrame();
        Frames++;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
