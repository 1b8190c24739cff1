using System.Collections.ObjectModel;
using System.Numerics;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

/// <summary>
/// The bedroom's fixed coordinates that code outside the room builder needs: the corridor ring, the door's outside point,
/// the front side's shift and the render layers. Pure data; it builds nothing.
/// </summary>
public static class RoomLayout
{
    /// <summary>How far the front side (front wall, door, front corridor and all that stands there) is pulled in.</summary>
    public const float FrontAdvance = 1.2f;

    /// <summary>The room's depth along z (floor, ceiling and skirting run from z -4.2 to 3.0).</summary>
    public const float Depth = 7.2f;

    /// <summary>Centre plane of the front wall.</summary>
    public static readonly float FrontWallZ = Front(4.24f);

    /// <summary>The walking line along the front corridor.</summary>
    public static readonly float FrontGalleryZ = Front(5.14f);

    /// <summary>A point with z above this counts as outside the room.</summary>
    public const float InsideFrontZ = 2.85f;

    /// <summary>Where she stands just outside the door: waits, knocks and walks back to.</summary>
    public static readonly Vector3 DoorOutside = new(1.8f, 0f, Front(4.65f));

    /// <summary>Her anchor at start, in the front corridor before the door.</summary>
    public static readonly Vector3 VisitorStart = new(1.76f, 0f, Front(5.15f));

    /// <summary>The door's hinge pivot; the leaf hangs under it toward +x.</summary>
    public static readonly Vector3 DoorHinge = new(1.23f, 0.04f, Front(4.13f));

    /// <summary>The door's full swing in degrees at <c>DoorOpen</c> 1; positive swings it into the room.</summary>
    public const float DoorSwingDegrees = 105f;

    /// <summary>The sliding privacy curtain's closed position.</summary>
    public static readonly Vector3 CurtainClosed = new(3.03f, 0f, -1.3f);

    /// <summary>How far the privacy curtain slides along +z when fully open.</summary>
    public const float CurtainTravel = 1.55f;

    /// <summary>The player's eyes, turned <see cref="EyesYaw"/> degrees about y toward +x.</summary>
    public static readonly Vector3 Eyes = new(0f, 1.12f, -2.6f);
    public const float EyesYaw = 15f;

    /// <summary>The night interface's canvas and the sleep-vision image.</summary>
    public const int InterfaceLayer = Layers.Interface;
    public const int RoomMask = Layers.RoomMask;
    public const int NearMask = Layers.NearMask;

    private static readonly Vector3[] GalleryPoints =
    {
        new(1.77f, 0f, Front(5.14f)),   // 0 front corridor, before the door
        new(-4.05f, 0f, Front(5.14f)),  // 1 front-left corner
        new(-4.05f, 0f, -2.6f),         // 2 left corridor, outside the pillow window
        new(-4.05f, 0f, -4.99f),        // 3 rear-left corner
        new(4.05f, 0f, -4.99f),         // 4 rear-right corner
        new(4.05f, 0f, -1.3f),          // 5 right corridor, outside the curtain window
        new(4.05f, 0f, Front(5.14f)),   // 6 front-right corner
    };

    /// <summary>The corridor ring in walking order; after the last point comes the first again. Shared and read-only.</summary>
    public static readonly ReadOnlyCollection<Vector3> Gallery = Array.AsReadOnly(GalleryPoints);

    /// <summary>Ring indices of the patrol's places: door, pillow window, curtain.</summary>
    public const int GalleryDoor = 0;
    public const int GalleryPillowWindow = 2;
    public const int GalleryCurtain = 5;

    /// <summary>A front-side z coordinate written from its base value.</summary>
    public static float Front(float z) => z - FrontAdvance;
}
