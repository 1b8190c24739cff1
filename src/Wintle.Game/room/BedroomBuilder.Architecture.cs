/*
 * Puts up the fixed shell of the bedroom: floor, ceiling, walls pierced for two windows and a
 * door, and the trim, clock and print on the front wall. BuildArchitecture places it piece by
 * piece through Box and Cyl, and SideWall splits each side wall around its window. The room root
 * and the shared materials must be set before it runs, as Create does.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

public static partial class BedroomBuilder
{
    /// <summary>Floor, ceiling, the four walls with the window openings, skirting, the clock and the front-wall print.</summary>
    internal static void BuildArchitecture()
    {
        var r = Root;
        float front = RoomLayout.Front(4.24f);
        // Centre −0.08 and height 0.16 put the top at y 0. The oak quad laid just above has no
        // collider, so this box supplies the floor's.
        Box("Floor foundation", 0f, -0.08f, -0.6f, 6.4f, 0.16f, 7.2f, wood);
        var oak = Surface("Light oak · CC0 ambientCG", "#DFD4C5", 0f);
        oak.MainTexture = RoomTextures.Load("Materials/OakFloor");
        BedroomTextiles.Floor(r, oak);
        Box("Ceiling", 0f, 2.87f, -0.6f, 6.4f, 0.12f, 7.2f, Surface("Ceiling paint", "#E3DBD0", 0f));
        SideWall(-1f, -2.6f, 1.6f);
        SideWall(1f, -1.3f, 1.8f);
        Box("Headboard wall", 0f, 1.4f, -4.24f, 6.4f, 2.8f, 0.12f, pink);
        Box("Front wall · sealed plaster", -1f, 1.4f, 3.04f, 4.4f, 2.8f, 0.12f, pink);
        Box("Door wall right", 2.76f, 1.4f, front, 0.88f, 2.8f, 0.12f, pink);
        // The lintel spans the whole opening, x 1.2 to 2.32, so no slit is left beside it where the wall ends.
        Box("Door wall lintel", 1.76f, 2.54f, front, 1.12f, 0.52f, 0.12f, pink);
        foreach (float x in new[] { -3.14f, 3.14f })
        {
            Box("Oak skirting", x, 0.06f, -0.6f, 0.06f, 0.12f, 7.2f, wood);
            Box("Ceiling edge", x, 2.76f, -0.6f, 0.08f, 0.045f, 7.2f, trim);
        }
        float edge = RoomLayout.Front(4.14f);
        // Runs from x −3.18 to 1.22, so it ends at the door opening instead of crossing it.
        Box("Far skirting", -0.98f, 0.06f, edge, 4.4f, 0.12f, 0.055f, wood);
        Box("Far ceiling edge", 0f, 2.76f, edge, 6.4f, 0.045f, 0.08f, trim);

        // Cylinders stand along y, so rim and face are turned 90 degrees about x to face the room.
        // Each clock layer takes a smaller Front argument than the one behind it, which keeps the
        // surfaces apart.
        var rim = Cyl("Clock rim", new Vector3(-1.65f, 2.2f, RoomLayout.Front(4.12f)), 0.19f, 0.035f, wood);
        rim.LocalRotation = SpaceMath.Euler(90f, 0f, 0f);
        var face = Cyl("Clock face", new Vector3(-1.65f, 2.2f, RoomLayout.Front(4.09f)), 0.17f, 0.012f, paper);
        face.LocalRotation = SpaceMath.Euler(90f, 0f, 0f);
        var hour = Box("Hour hand", -1.65f, 2.24f, RoomLayout.Front(4.075f), 0.012f, 0.1f, 0.006f, dark);
        hour.LocalRotation = SpaceMath.Euler(0f, 0f, -25f);
        Box("Minute hand", -1.59f, 2.2f, RoomLayout.Front(4.07f), 0.16f, 0.009f, 0.006f, dark);

        Box("Roses oak frame", -0.1f, 1.95f, RoomLayout.Front(4.135f), 0.65f, 0.78f, 0.055f, wood);
        Box("Roses paper mount", -0.1f, 1.95f, RoomLayout.Front(4.099f), 0.58f, 0.71f, 0.018f, paper);
        var roses = Surface("Corvel Roses · The Met CC0", "#FFFFFF", 0f);
        roses.MainTexture = RoomTextures.Load("Materials/Roses-Met-436534");
        Box("Roses reproduction", -0.1f, 1.95f, RoomLayout.Front(4.084f), 0.49f, 0.62f, 0.009f, roses);
    }

    /// <summary>One side wall with a window opening w long around z = c, from y 0.85 to 2.38.</summary>
    internal static void SideWall(float side, float c, float w)
    {
        float x = side * 3.24f;
        float f = RoomLayout.Front(4.2f);
        // The front piece fills from the opening's edge to f, the rear one from −4.2 to the other
        // edge. With c = −2.6 and w = 1.6 the opening is z −3.4 to −1.8, so the rear piece is 0.8
        // deep, centred at −3.8. The opening must stay between −4.2 and f, or a depth turns
        // negative.
        Box("Side wall front", x, 1.4f, (c + w / 2f + f) / 2f, 0.12f, 2.8f, f - (c + w / 2f), pink);
        Box("Side wall rear", x, 1.4f, (c - w / 2f - 4.2f) / 2f, 0.12f, 2.8f, c - w / 2f + 4.2f, pink);
        Box("Under window", x, 0.425f, c, 0.12f, 0.85f, w, pink);
        Box("Over window", x, 2.59f, c, 0.12f, 0.42f, w, pink);
    }
}
