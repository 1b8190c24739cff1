using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// The handle on the room root through which the rest of the game reaches the scene objects the builder made.
/// Only the builder fills it, once; users move what it points to and never replace a field. It has no behaviour.
/// </summary>
public sealed class RoomRig : Component
{
    /// <summary>Name of the room root that carries this component.</summary>
    public const string RootName = "ROOM 047 · after hours";

    /// <summary>The first-person camera.</summary>
    public Camera Eyes = null!;

    /// <summary>The door's hinge pivot; turned about its local y by DoorOpen × 105°.</summary>
    public Node Door = null!;

    /// <summary>The visitor's anchor; her body component sits on it.</summary>
    public Node Visitor = null!;

    /// <summary>Empty anchor under the eyes at the camera's own position.</summary>
    public Node RaisedCloth = null!;

    /// <summary>The phone-and-hands root under the eyes.</summary>
    public Node Device = null!;

    /// <summary>The phone's screen quad, the video player's surface.</summary>
    public Node DeviceScreen = null!;

    /// <summary>The sliding privacy curtain's root; slides along z as it opens.</summary>
    public Node Curtain = null!;

    /// <summary>The bedside point light.</summary>
    public Light Lamp = null!;

    /// <summary>The duvet surface.</summary>
    public DuvetSurface Bedding = null!;

    /// <summary>The phone-and-hands component on <see cref="Device"/>.</summary>
    public HeldPhone HeldPhone = null!;

    protected override bool WantsUpdate => false;
}
