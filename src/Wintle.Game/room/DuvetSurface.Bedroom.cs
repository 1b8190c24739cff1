/*
 * Supplies the room builder's duvet step and keeps the surface in rig.Bedding.
 */
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

public static partial class BedroomBuilder
{
    static partial void BuildDuvet(RoomRig rig, Material cotton, Material edging) =>
        rig.Bedding = DuvetSurface.Create(rig.Node, cotton, edging);
}
