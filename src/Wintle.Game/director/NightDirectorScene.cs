using Wintle.Engine.Scene;

namespace Wintle.Game.Director;

/// <summary>The game itself: one node carrying the director, which builds everything else at start.</summary>
public sealed class NightDirectorScene : IDemonstrationScene
{
    public const string SceneName = "night";

    public string Name => SceneName;

    /// <summary>The director of the last built scene (the executable's scripts drive it).</summary>
    public NativeNight? Director { get; private set; }

    public void Build(Scene scene)
    {
        var node = new Node("Night director", null, scene);
        Director = node.AddComponent(new NativeNight(NightWiring.Parts()));
    }
}
