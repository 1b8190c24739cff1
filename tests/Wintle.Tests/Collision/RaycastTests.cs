/*
 * Checks raycasts against box colliders placed in a fresh scene: which box is reported, at what
 * distance and normal, and under which layer mask. Each test resets the environment, builds a
 * scene, adds boxes through one helper and casts rays along positive Z. The second test also moves
 * and disables a collider between casts, then measures that casting allocates nothing.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using PhysicsWorld = Wintle.Engine.Physics.Physics;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Collision;

public sealed class RaycastTests
{
    /// <summary>
    /// The size goes into the node's scale, so a box 0.2 deep has its faces 0.1 before and behind
    /// its position.
    /// </summary>
    private static Node Box(string name, Vector3 at, Vector3 size, int layer = Layers.Room, float yaw = 0)
    {
        var n = new Node(name) { Position = at, LocalScale = size, Rotation = SpaceMath.Euler(0, yaw, 0), Layer = layer };
        n.AddComponent<BoxCollider>();
        return n;
    }

    [Fact]
    public void Nearest_hit_on_the_mask_with_normal_and_distance()
    {
        TestEnvironment.Reset();
        // Built for its side effect: neither the nodes nor the raycasts are handed a scene.
        _ = new World();
        Box("far", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        Box("near", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f));
        Box("other layer", new Vector3(0, 0, 1), new Vector3(2, 2, 0.2f), layer: 9);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, 0, 1), out var hit, 100, Layers.RoomMask));
        Assert.Equal("near", hit.Node.Name);
        // The near box is centred at z 3 with half depth 0.1, so its front face lies at 2.9; the
        // 2.5 limit below therefore misses it.
        Assert.Equal(2.9f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.Normal) < 1e-4f);
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, 0, 1), out _, 2.5f, Layers.RoomMask));
        // Mask -1 has all bits set, which lets in the layer 9 box at z 1.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, 0, 1), out hit, 100, -1));
        Assert.Equal("other layer", hit.Node.Name);
    }

    [Fact]
    public void Rays_from_inside_a_box_pass_it_and_colliders_follow_their_transform()
    {
        TestEnvironment.Reset();
        _ = new World();
        var room = Box("room", Vector3.Zero, new Vector3(10, 10, 10));
        var door = Box("door", new Vector3(0, 0, 3), new Vector3(1, 2, 0.05f));
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, Layers.RoomMask));
        Assert.Equal("door", hit.Node.Name);
        // Swing the door open: it turns about its own centre here, out of the ray's way.
        door.Rotation = SpaceMath.Euler(0, 90, 0);
        // Turned by 90 degrees, the door is only 0.05 thick along X and spans about 0.975 to
        // 1.025, clear of the ray at X 0. The miss also proves that the room's far wall at z 5
        // isn't reported from inside.
        door.Position = new Vector3(1, 0, 3);
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, Layers.RoomMask));
        door.SetActive(false);
        // This ray runs straight through the door's new place, so only its inactive state explains
        // the miss.
        Assert.False(PhysicsWorld.Raycast(new Vector3(1, 0, 0), Vector3.UnitZ, out _, 100, Layers.RoomMask));
        Assert.NotNull(room);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, Layers.RoomMask);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
