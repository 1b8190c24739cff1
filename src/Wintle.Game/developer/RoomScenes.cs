using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Developer;

/// <summary>
/// The built bedroom seen from the pillow eye as a night begins, with the door open so the corridor's light falls in
/// (in a night the patrol opens and closes it).
/// </summary>
public sealed class RoomScene : IDemonstrationScene
{
    public string Name => "room";

    public void Build(Scene scene) => OpenDoor(BedroomBuilder.Create());

    internal static void OpenDoor(RoomRig rig) => rig.Door.LocalRotation = SpaceMath.Euler(0f, 105f, 0f);
}

/// <summary>The built bedroom from the title's fixed camera, beside the bed looking toward the door.</summary>
public sealed class RoomTitleScene : IDemonstrationScene
{
    public string Name => "room-title";

    public void Build(Scene scene)
    {
        var rig = BedroomBuilder.Create();
        RoomScene.OpenDoor(rig);
        var eyes = rig.Eyes.Node;
        eyes.Position = new Vector3(-0.8f, 1.42f, -3.1f);
        eyes.LookAt(new Vector3(0.9f, 1.08f, 3f));
        rig.Eyes.FieldOfView = 61f;
    }
}
