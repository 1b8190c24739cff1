namespace Wintle.Desktop;

/// <summary>
/// A piece of the desktop back end that hooks into the window's frame (the interface pass, the audio device).
/// Implementations in this assembly with a parameterless constructor are found and run in <see cref="Order"/>.
/// </summary>
public interface IDesktopPlugin
{
    int Order { get; }

    /// <summary>After the window is open, before the first frame.</summary>
    void Start(Engine.Scene.Scene scene);

    /// <summary>After input is polled, before the scene runs its frame.</summary>
    void BeforeFrame(Engine.Scene.Scene scene);

    /// <summary>Inside the frame's drawing, before the 3D pass (textures the room shows are drawn here).</summary>
    void BeforeRender(Engine.Scene.Scene scene) { }

    /// <summary>After the 3D pass, inside the frame's drawing (overlays draw here).</summary>
    void AfterRender(Engine.Scene.Scene scene);

    /// <summary>When the window closes.</summary>
    void Stop();
}
