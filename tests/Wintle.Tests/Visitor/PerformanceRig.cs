using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Game.Room;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Tests.Visitor;

/// <summary>The built bedroom with her loaded on its visitor anchor, placed and prepared as the caught sequence does.</summary>
public sealed class PerformanceRig
{
    public static readonly Vector3 PillowEye = new(0, 1.12f, -2.6f);

    public PerformanceRig()
    {
        TestEnvironment.Reset();
        Scene = new Scene();
        Room = BedroomBuilder.Create();
        Body = Room.Visitor.AddComponent<VavEzazuvi>();
        Task? task = null;
        Scene.RunInContext(() => task = Body.Load(Room.Eyes.Node));
        for (int i = 0; i < 2000 && !task!.IsCompleted; i++)
        {
            Scene.RunFrame(1 / 60f);
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        if (!Body.Ready) throw new InvalidOperationException("visitor did not load: " + Body.Error);
    }

    public Scene Scene { get; }
    public RoomRig Room { get; }
    public VavEzazuvi Body { get; }
    internal VisitorPerformances Performer => Body.Performer;
    public DuvetSurface Duvet => Room.Bedding;
    public Node Anchor => Room.Visitor;

    /// <summary>Where the climb ends: on the bed over the player's legs, facing the bed head.</summary>
    public void StandOnBed()
    {
        float y = Duvet.SurfaceAt(new Vector3(0, 0, -1.85f)) - 0.065f;
        Anchor.Position = new Vector3(0, y, -1.85f);
        Anchor.Rotation = SpaceMath.Euler(0, 180, 0);
    }

    /// <summary>A caught sequence's start, then the end of its climb: on the bed, entry pose taken, finish measured.</summary>
    public void Enter()
    {
        Body.ResetPerformance();
        Body.BeginFailureLook(PillowEye);
        StandOnBed();
        Body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
        Body.RememberBedEntry();
        Body.PrepareFinishing(Duvet);
    }

    public Node Bone(HumanoidBone b) => Body.Bone(b)!;

    /// <summary>Every mapped bone's local position and rotation, to compare poses.</summary>
    public (Vector3 P, Quaternion Q)[] Snapshot()
    {
        var list = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < HumanoidBoneNames.Count; i++)
            if (Body.Bone((HumanoidBone)i) is { } n) list.Add((n.LocalPosition, n.LocalRotation));
        if (Performer.MotionRoot is { } root) list.Add((root.LocalPosition, root.LocalRotation));
        return list.ToArray();
    }

    /// <summary>The largest change of a bone's distance to its parent against her rest, in metres of her scale.</summary>
    public float WorstStretch()
    {
        float worst = 0;
        float scale = Body.Avatar!.Root.LossyScale.X;
        for (int i = 0; i < HumanoidBoneNames.Count; i++)
        {
            var b = (HumanoidBone)i;
            // The hips' offset from their parent is the pelvis travelling, not a bone.
            if (b == HumanoidBone.Hips || Body.Bone(b) is not { } n || n.Parent == null) continue;
            float now = Vector3.Distance(n.Position, n.Parent.Position);
            worst = MathF.Max(worst, MathF.Abs(now - Body.RestPosition(b).Length() * scale));
        }
        return worst;
    }

    public static float AngleBetween(Quaternion a, Quaternion b) => SpaceMath.Angle(a, b);
}
