namespace Wintle.Engine.Scene;

/// <summary>
/// A named scene the executable can start with `--scene NAME` (screenshots, galleries, the first demonstration).
/// Implementations with a public parameterless constructor in the game's assemblies are found by reflection.
/// </summary>
public interface IDemonstrationScene
{
    /// <summary>The name given after `--scene`.</summary>
    string Name { get; }

    /// <summary>Builds the scene's content into <paramref name="scene"/> (already current).</summary>
    void Build(Scene scene);

    /// <summary>
    /// What a run without the developer tools is told instead of opening this scene, or null when anyone may open it.
    /// </summary>
    string? DeveloperOnly => null;

    /// <summary>
    /// Seconds each frame advances the scene by when it scrubs something frame by frame (its springs and cloth then
    /// step the same in every run, whatever the machine's speed); 0 runs on the host's clock.
    /// </summary>
    float FrameSeconds => 0f;
}
