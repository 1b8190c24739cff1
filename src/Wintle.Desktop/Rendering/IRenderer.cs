namespace Wintle.Desktop.Rendering;

/// <summary>Draws the 3D content of a scene: every enabled camera in depth order, each with its culling mask and target.</summary>
public interface IRenderer : IDisposable
{
    void Render(Engine.Scene.Scene scene);
}
