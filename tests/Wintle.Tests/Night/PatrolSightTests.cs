/*
 * Checks when the visitor can see the player, using the room's real colliders. Some tests step the
 * patrol through a visit and read CanSee in each phase. Others bring her to the watch, then place
 * her, the door or the body by hand and call UpdateVision, so that only the changed piece can
 * alter the result. A few cast the sight ray themselves to learn which box blocks it. The last
 * class compares the hand-made shell with the built room, since sight depends on those boxes.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;
using PhysicsWorld = Wintle.Engine.Physics.Physics;

namespace Wintle.Tests.Night;

public sealed class PatrolSightTests
{
    private static readonly Vector3 Head = VisitorPatrol.PlayerHead;

    /// <summary>A first-night door visit brought to its watch in the open door.</summary>
    private static PatrolRoom AtDoorWatch()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(1, NightDifficulty.Hard), 1);
        Assert.True(room.StepUntil(() => room.Patrol.Current == Motion.Watch, 30));
        return room;
    }

    /// <summary>
    /// Turns her level towards the player's head, then adds turnedAway about the vertical, so that
    /// value is her angle off the head seen from above. The spot must not lie straight above or
    /// below the head, where the direction has no length.
    /// </summary>
    private static void Stand(PatrolRoom room, Vector3 at, float turnedAway = 0)
    {
        var look = SpaceMath.LookRotation(Vector3.Normalize(new Vector3(Head.X - at.X, 0, Head.Z - at.Z)));
        room.Rig.Visitor.Position = at;
        room.Rig.Visitor.Rotation = SpaceMath.Euler(0, turnedAway, 0) * look;
    }

    /// <summary>
    /// The eye of a body that is not loaded: 1.48 above the visitor's position and 0.1 forward.
    /// </summary>
    private static Vector3 Eye(PatrolRoom room) =>
        room.Rig.Visitor.Position + new Vector3(0, 1.48f, 0) + room.Rig.Visitor.Forward * 0.1f;

    [Fact]
    public void In_the_open_door_she_sees_the_bed_in_watch_but_not_while_signalling()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(1, NightDifficulty.Hard), 1);
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => p.Current == Motion.Signal, 30));
        // StepUntil returns as soon as the phase appears; one more step gives a full tick inside
        // it before sight is read.
        room.Step();
        Assert.False(p.CanSee);
        // The ray ends at the head, so a box behind the player cannot count as a hit.
        Assert.True(PhysicsWorld.Raycast(Eye(room), Head - Eye(room), out var hit, Vector3.Distance(Head, Eye(room)), Layers.RoomMask));
        Assert.Equal("Panelled door", hit.Node.Name);

        Assert.True(room.StepUntil(() => p.Current == Motion.Enter, 10));
        float began = room.Night.Elapsed;
        Assert.True(room.StepUntil(() => p.DoorOpen >= 1f, 5));
        // The door takes about 1.5 s to open fully; the range leaves room for the 0.05 s steps.
        Assert.InRange(room.Night.Elapsed - began, 1.45f, 1.65f);

        Assert.True(room.StepUntil(() => p.Current == Motion.Watch, 10));
        room.Step();
        Assert.True(p.CanSee);
        Assert.True(room.StepUntil(() => p.Current != Motion.Watch, 10));
    }

    [Fact]
    public void Through_the_open_door_but_not_the_closed_one_and_never_facing_away()
    {
        var room = AtDoorWatch();
        var p = room.Patrol;
        Stand(room, RoomLayout.DoorOutside);
        p.UpdateVision(0.05f);
        Assert.True(p.CanSee);

        // Only the hinge turns while the motion stays at Watch, so losing sight here must come
        // from the door's box and not from the phase.
        room.Rig.Door.LocalRotation = Quaternion.Identity;
        p.UpdateVision(0.05f);
        Assert.False(p.CanSee);

        room.Rig.Door.LocalRotation = SpaceMath.Euler(0, RoomLayout.DoorSwingDegrees, 0);
        // The limit is about 61° off her line of sight, so 70° (cosine 0.34) fails and 50° (cosine
        // 0.64) passes from the same spot.
        Stand(room, VisitorPatrol.DoorFramePosition, turnedAway: 70);
        p.UpdateVision(0.05f);
        Assert.False(p.CanSee);
        Stand(room, VisitorPatrol.DoorFramePosition, turnedAway: 50);
        p.UpdateVision(0.05f);
        Assert.True(p.CanSee);
    }

    [Fact]
    public void A_loaded_body_sees_from_its_head_and_an_unloaded_one_from_148_cm()
    {
        var room = AtDoorWatch();
        var p = room.Patrol;
        Stand(room, RoomLayout.DoorOutside);
        room.Body.Ready = true;
        room.Body.HeadPosition = RoomLayout.DoorOutside + new Vector3(0, 2.6f, 0);   // above the lintel's lower edge
        p.UpdateVision(0.05f);
        Assert.False(p.CanSee);
        // HeadPosition keeps its high value, so sight can return only because an unloaded body's
        // head is ignored.
        room.Body.Ready = false;
        p.UpdateVision(0.05f);
        Assert.True(p.CanSee);
    }

    [Fact]
    public void The_privacy_curtain_blocks_the_window_until_slid_open()
    {
        var room = new PatrolRoom();
        Vector3 eye = VisitorPatrol.PeekPosition(VisitorPatrol.Place.Curtain) + new Vector3(0, 1.48f, 0);
        float d = Vector3.Distance(Head, eye);
        Assert.True(PhysicsWorld.Raycast(eye, Head - eye, out var hit, d, Layers.RoomMask));
        Assert.Equal("Privacy cloth", hit.Node.Name);
        room.Rig.Curtain.LocalPosition = RoomLayout.CurtainClosed + new Vector3(0, 0, RoomLayout.CurtainTravel);
        // The message is built even when the check passes, and a ray that hits nothing may leave
        // no collider, hence the null test before the name is read.
        Assert.False(PhysicsWorld.Raycast(eye, Head - eye, out hit, d, Layers.RoomMask), hit.Collider == null ? "" : hit.Node.Name);
    }

    [Fact]
    public void At_the_curtain_it_opens_only_to_watch_and_closes_before_the_visit_counts()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(3, NightDifficulty.Normal), 3);
        var p = room.Patrol;
        // The curtain is the second place on night 3, after the pillow window, which is why the
        // limit is long and the count below is 2.
        Assert.True(room.StepUntil(() => p.Point == VisitorPatrol.Place.Curtain && p.Current == Motion.Travel, 200));
        bool sawThrough = false;
        Assert.True(room.StepUntil(() =>
        {
            // The check sits inside the condition so that it runs at each step; the curtain may
            // still be open while she leaves, but not while she arrives.
            if (p.CurtainOpen > 0f && p.Current is not (Motion.Watch or Motion.Close))
                Assert.True(p.Current is Motion.Leave or Motion.Recede, $"curtain open in {p.Current}");
            sawThrough |= p.CanSee;
            return p.ClearedInspections == 2;
        }, 60));
        Assert.True(sawThrough);
        Assert.Equal(0f, p.CurtainOpen);
        Assert.Equal(RoomLayout.CurtainClosed, room.Rig.Curtain.LocalPosition);
    }

    [Fact]
    public void On_easy_an_introduction_gives_the_player_065_s_before_she_notices()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(3, NightDifficulty.Easy), 3);
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => p.Current == Motion.Watch, 30));
        Assert.True(p.Introduction);
        int blind = 0;
        // Also stops when the watch ends, so a visitor who never notices fails the next check
        // instead of looping forever.
        while (!p.CanSee && p.Current == Motion.Watch)
        {
            if (p.NoticeGrace > 0f) blind++;
            room.Step();
        }
        Assert.True(p.CanSee);
        Assert.Equal(13, blind);   // 0.65 s in 0.05 s steps
    }
}

/// <summary>
/// Guards the link between the hand-made shell and the real bedroom: if a wall, frame or curtain is
/// moved in one only, the comparison names the box.
/// </summary>
public sealed class PatrolRoomCollidersTests
{
    private static List<(string Name, Vector3 Centre, Vector3 Size)> Boxes(bool built)
    {
        var room = new PatrolRoom(built);
        var boxes = new List<(string, Vector3, Vector3)>();
        foreach (var node in room.Rig.Node.Descendants())
        {
            var c = node.GetComponent<Wintle.Engine.Physics.BoxCollider>();
            if (c == null || node.Layer != Layers.Room) continue;
            // Scale is multiplied in, so a scaled node compares equal to an unscaled one with a
            // larger box; the absolute values below do the same for mirrored nodes.
            Vector3 size = c.Size * node.LossyScale;
            boxes.Add((node.Name, node.TransformPoint(c.Center), new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z))));
        }
        return boxes;
    }

    [Fact]
    public void The_built_room_has_every_blocking_box_the_sight_rules_rely_on()
    {
        var built = Boxes(true);
        // The check runs one way, so furniture and other extra boxes in the built room are
        // allowed. Names repeat, as with the two door jambs, so centre and size must match as
        // well, each within 2 mm.
        foreach (var (name, centre, size) in Boxes(false))
            Assert.True(built.Any(b => b.Name == name && Vector3.Distance(b.Centre, centre) < 0.002f && Vector3.Distance(b.Size, size) < 0.002f),
                $"{name} at {centre} size {size} is missing from the built room");
    }
}
