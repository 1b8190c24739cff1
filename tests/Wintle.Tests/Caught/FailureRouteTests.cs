/*
 * Checks the waypoints FailureRoute.Build returns for starts in the door corridor, inside the room
 * and on the gallery ring. The expected routes all finish at Bedside; those from outside pass the
 * two porch points first.
 */
using System.Numerics;
using Wintle.Game.Caught;
using Wintle.Game.Room;
using Xunit;

namespace Wintle.Tests.Caught;

public sealed class FailureRouteTests
{
    private static readonly Vector3 Porch1 = new(1.8f, 0, RoomLayout.Front(4.6f)), Porch2 = new(1.8f, 0, RoomLayout.Front(3.35f));

    [Fact]
    public void From_the_door_corridor_she_comes_straight_in()
    {
        // A start slightly off the gallery point must still give the exact point as first
        // waypoint.
        var start = RoomLayout.Gallery[0] + new Vector3(0.2f, 0, 0.1f);
        Assert.Equal(new[] { RoomLayout.Gallery[0], Porch1, Porch2, FailureRoute.Bedside }, FailureRoute.Build(start));
    }

    [Fact]
    public void Inside_the_room_she_steps_sideways_first()
    {
        Assert.Equal(new[] { new Vector3(1.45f, 0, -1f), FailureRoute.Bedside }, FailureRoute.Build(new Vector3(-0.5f, 0, -1f)));
    }

    [Theory]
    [InlineData(2, new[] { 2, 1, 0 })]   // the pillow window: down the ring is shorter
    [InlineData(5, new[] { 5, 6, 0 })]   // the curtain: up the ring
    [InlineData(3, new[] { 3, 2, 1, 0 })]
    public void From_the_ring_she_takes_the_shorter_way_round(int from, int[] path)
    {
        var route = FailureRoute.Build(RoomLayout.Gallery[from]);
        // Indices become gallery points, then the shared porch ending follows. From 5 the path
        // runs 5, 6, 0, so the ring wraps.
        Assert.Equal(path.Select(i => RoomLayout.Gallery[i]).Concat(new[] { Porch1, Porch2, FailureRoute.Bedside }), route);
    }

    [Fact]
    public void Equal_distances_take_the_lower_index()
    {
        // Halfway between points 3 and 4, the tie must go to 3.
        var midway = (RoomLayout.Gallery[3] + RoomLayout.Gallery[4]) / 2;
        Assert.Equal(RoomLayout.Gallery[3], FailureRoute.Build(midway)[0]);
    }
}
