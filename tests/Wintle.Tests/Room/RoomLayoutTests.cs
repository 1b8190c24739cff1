/*
 * Pins the room's fixed positions, so that the front wall, gallery and door cannot drift apart
 * unnoticed, and checks with real nodes that the open door turns inwards.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;
using Wintle.Game.Room;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class RoomLayoutTests
{
    [Fact]
    public void Front_side_moves_as_one()
    {
        Assert.Equal(3.04f, RoomLayout.FrontWallZ, 5);
        Assert.Equal(3.94f, RoomLayout.FrontGalleryZ, 5);
        // Compared without a tolerance, because the gallery's first point has to use the very same
        // value.
        Assert.Equal(RoomLayout.FrontGalleryZ, RoomLayout.Gallery[0].Z);
        Assert.Equal(new Vector3(1.8f, 0, 3.45f), RoomLayout.DoorOutside);
        Assert.Equal(2.93f, RoomLayout.DoorHinge.Z, 5);
        Assert.Equal(3.95f, RoomLayout.VisitorStart.Z, 5);
    }

    [Fact]
    public void Gallery_is_the_seven_point_ring_and_cannot_be_written()
    {
        Assert.Equal(7, RoomLayout.Gallery.Count);
        Assert.Equal(new Vector3(-4.05f, 0, -2.6f), RoomLayout.Gallery[RoomLayout.GalleryPillowWindow]);
        Assert.Equal(new Vector3(4.05f, 0, -1.3f), RoomLayout.Gallery[RoomLayout.GalleryCurtain]);
        // A plain array behind the same interface would accept this write, and one caller could
        // then move the ring for all.
        Assert.Throws<NotSupportedException>(() => ((IList<Vector3>)RoomLayout.Gallery)[0] = Vector3.Zero);
    }

    [Fact]
    public void Door_opened_fully_swings_its_leaf_into_the_room()
    {
        TestEnvironment.Reset();
        _ = new World();
        var hinge = new Node("Door hinge") { Position = RoomLayout.DoorHinge };
        var leaf = new Node("leaf");
        leaf.SetParent(hinge, false);
        // The leaf's middle sits 0.55 m from the hinge, so turning the hinge changes its depth in
        // the room.
        leaf.LocalPosition = new Vector3(0.55f, 1.1f, 0);
        hinge.LocalRotation = SpaceMath.Euler(0, RoomLayout.DoorSwingDegrees, 0);
        Assert.True(leaf.Position.Z < RoomLayout.InsideFrontZ, $"leaf at {leaf.Position}");
    }
}
