using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

public static partial class BedroomBuilder
{
    public const string EdgingName = "Cotton reverse and sewn binding";

    /// <summary>The bed frame, mattress and headboard, then the duvet on it.</summary>
    internal static void BuildBed(RoomRig rig)
    {
        Box("Bed frame", 0f, 0.28f, -2.3f, 1.95f, 0.25f, 3f, wood);
        Box("Mattress", 0f, 0.51f, -2.3f, 1.88f, 0.25f, 2.92f, paper);
        Box("Velvet headboard", 0f, 0.78f, -3.88f, 2.05f, 1.13f, 0.17f, Surface("Headboard velvet", "#A28C8E", 0f));
        var edging = new Material(fabric) { Name = EdgingName, Color = Hex("#E0C6CC") };
        rig.Bedding = DuvetSurface.Create(rig.Node, fabric, edging);
    }

    /// <summary>Two paperbacks on the bedside cabinet and an open notebook on the desk.</summary>
    internal static void BuildFurniture()
    {
        Box("Bedside paperback", -1.15f, 0.8f, -3.13f, 0.2f, 0.028f, 0.28f, dark);
        var second = Box("Bedside paperback", -1.15f, 0.833f, -3.13f, 0.2f, 0.028f, 0.28f, paper);
        second.LocalRotation = SpaceMath.Euler(0f, 7f, 0f);
        var notebook = Box("Open notebook", -2.44f, 0.805f, 0.17f, 0.3f, 0.015f, 0.24f, paper);
        notebook.LocalRotation = SpaceMath.Euler(0f, -9f, 0f);
    }
}
