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
}
