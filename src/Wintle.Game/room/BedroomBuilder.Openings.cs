using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

public static partial class BedroomBuilder
{
    public const string CurtainName = "Sliding privacy curtain";
    public const string DoorHingeName = "Door hinge";

    /// <summary>Both windows with their frames, rods and gathered curtains, then the sliding privacy curtain.</summary>
    internal static void BuildWindows(RoomRig rig)
    {
        var r = Root;
        var cloth = Surface("Woven rose curtains", "#AD929B", 0f);
        BedroomDecor.Cotton(cloth, 0.55f, 0.1f);
        foreach (var (s, c, w) in new[] { (-1f, -2.6f, 1.6f), (1f, -1.3f, 1.8f) })
        {
            Box("Window jamb", s * 3.15f, 1.61f, c - w / 2f, 0.18f, 1.65f, 0.065f, trim);
            Box("Window jamb", s * 3.15f, 1.61f, c + w / 2f, 0.18f, 1.65f, 0.065f, trim);
            Box("Window rail", s * 3.15f, 0.85f, c, 0.18f, 0.065f, w + 0.16f, trim);
            Box("Window rail", s * 3.15f, 2.38f, c, 0.18f, 0.065f, w + 0.16f, trim);
            Box("Window sill", s * 3.08f, 0.83f, c, 0.36f, 0.055f, w + 0.26f, trim);
            Box("Window mullion", s * 3.14f, 1.6f, c, 0.1f, 1.48f, 0.035f, wood);
            var rod = Cyl("Curtain rod", new Vector3(s * 3.01f, 2.5f, c), 0.014f, w + 0.5f, brass);
            rod.LocalRotation = SpaceMath.Euler(90f, 0f, 0f);
            for (int k = -1; k <= 1; k += 2)
                BedroomTextiles.Curtain(r, "Gathered linen curtain", new Vector3(s * 2.99f, 0.52f, c + k * (w / 2f + 0.09f)), 0.4f, 1.94f, cloth, 5);
        }
        var privacy = new Node(CurtainName, r);
        privacy.LocalPosition = new Vector3(3.03f, 0f, -1.3f);
        rig.Curtain = privacy;
        BedroomTextiles.Curtain(privacy, "Privacy cloth", new Vector3(0f, 0.78f, 0f), 1.8f, 1.64f, cloth, 12);
    }

    /// <summary>The door frame, the door leaf on its hinge, and the corridor ("gallery") round the room.</summary>
    internal static void BuildDoor(RoomRig rig)
    {
        var r = Root;
        float jambZ = RoomLayout.Front(4.17f);
        Box("Door jamb", 1.18f, 1.12f, jambZ, 0.1f, 2.25f, 0.2f, trim);
        Box("Door jamb", 2.36f, 1.12f, jambZ, 0.1f, 2.25f, 0.2f, trim);
        Box("Door lintel", 1.77f, 2.26f, jambZ, 1.3f, 0.1f, 0.2f, trim);
        Box("Door threshold", 1.77f, 0.017f, RoomLayout.Front(4.2f), 1.13f, 0.025f, 0.35f, wood);

        var hinge = new Node(DoorHingeName, r);
        hinge.LocalPosition = new Vector3(1.23f, 0.04f, RoomLayout.Front(4.13f));
        rig.Door = hinge;
        var paint = Surface("Door paint", "#B79880", 0f);
        Box("Panelled door", 0.54f, 1.07f, 0f, 1.08f, 2.14f, 0.065f, paint, hinge);
        // The hinge stile runs on into the jamb, so no sliver of the lit corridor shows between leaf and frame when open.
        Box("Door hinge stile", -0.0175f, 1.07f, 0f, 0.045f, 2.136f, 0.063f, paint, hinge);
        Box("Recessed panel", 0.54f, 0.55f, -0.045f, 0.83f, 0.78f, 0.024f, pink, hinge);
        Box("Recessed panel", 0.54f, 1.56f, -0.045f, 0.83f, 0.78f, 0.024f, pink, hinge);
        Ball("Door handle rose", new Vector3(0.96f, 1.07f, -0.065f), new Vector3(0.09f, 0.09f, 0.025f), brass, hinge);
        Box("Lever handle", 0.92f, 1.07f, -0.11f, 0.14f, 0.024f, 0.026f, brass, hinge);

        var corridor = Surface("Corridor paint", "#B9ADA1", 0f);
        float frontWall = RoomLayout.Front(6.05f);
        Box("Front corridor floor", 0f, -0.08f, RoomLayout.Front(5.14f), 9.6f, 0.16f, 1.8f, wood);
        Box("Rear corridor floor", 0f, -0.08f, -4.99f, 9.6f, 0.16f, 1.5f, wood);
        // The outer side walls and their ceilings run from the rear gallery wall's outer face to the front one's, so the
        // corridor's corners are closed (they used to stop short of the front wall and let light through).
        float rearOuter = -5.75f - 0.06f, frontOuter = frontWall + 0.06f;
        float sideCentre = (rearOuter + frontOuter) / 2f, sideLength = frontOuter - rearOuter;
        for (int k = -1; k <= 1; k += 2)
        {
            Box("Side corridor floor", k * 4.05f, -0.08f, -0.6f, 1.62f, 0.16f, 7.3f, wood);
            Box("Outer gallery wall", k * 4.86f, 1.4f, sideCentre, 0.12f, 2.8f, sideLength, corridor);
            Box("Gallery cornice", k * 4.74f, 2.7f, -0.6f, 0.1f, 0.08f, 10.4f, trim);
        }
        Box("Front gallery wall", 0f, 1.4f, frontWall, 9.8f, 2.8f, 0.12f, corridor);
        Box("Rear gallery wall", 0f, 1.4f, -5.75f, 9.8f, 2.8f, 0.12f, corridor);
        for (int k = -1; k <= 1; k += 2)
            Box("Side gallery ceiling", k * 4.05f, 2.87f, sideCentre, 1.62f, 0.12f, sideLength, dark);
        // Front and rear ceilings reach the side ceilings (x ±3.24) so no slit opens over the corridor.
        Box("Front gallery ceiling", 0f, 2.87f, RoomLayout.Front(5.13f), 6.48f, 0.12f, 1.75f, dark);
        Box("Rear gallery ceiling", 0f, 2.87f, -4.98f, 6.48f, 0.12f, 1.45f, dark);
        for (int j = -1; j <= 1; j++)
        {
            Box("Gallery picture frame", j * 2.1f, 1.7f, RoomLayout.Front(5.94f), 0.6f, 0.8f, 0.06f, brass);
            Box("Gallery picture", j * 2.1f, 1.7f, RoomLayout.Front(5.9f), 0.51f, 0.71f, 0.02f, dark);
        }
    }
}
