using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Caught;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

/// <summary>Her skirt stays outside her legs in every frame she plays: the caught performances, the walks, the idles and a close look.</summary>
public sealed class SkirtClearanceTests
{
    private readonly ITestOutputHelper output;

    public SkirtClearanceTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> Pieces => new() { "climb", "finish", "stomp", "seat", "drag", "walk", "caught walk", "idles", "inspection" };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void No_skirt_vertex_lies_inside_a_leg_in_any_frame(string piece)
    {
        var rig = new PerformanceRig();
        var legs = new LegVolumes(rig.Body);
        var skirt = new SkirtVertices(rig.Body);
        float worst = 0;
        int frames = 0, bad = 0;
        string where = "";
        foreach (float t in PerformanceScript.Run(rig, piece))
        {
            frames++;
            var (depth, bone) = legs.Deepest(skirt.Positions());
            if (depth > 0) bad++;
            if (depth > worst) { worst = depth; where = $"{bone} at {t:0.00} s"; }
        }
        output.WriteLine($"{piece}: {frames} frames, {bad} with cloth inside a leg, deepest {worst * 1000:0.0} mm ({where})");
        Assert.True(frames > 30, piece + " ran " + frames + " frames");
        Assert.True(bad == 0, $"{piece}: in {bad} of {frames} frames the skirt lies inside a leg, deepest {worst * 1000:0.0} mm in the {where}");
    }
}

/// <summary>
/// Her legs as she is built: each thigh and shin a capsule along its bone whose radius follows her skin, measured in
/// eighths of its length from the leg vertices that bone alone carries. The knee and the ankle, where the skin blends
/// between two bones, take the radius of the segments' ends; the top of the thigh, blended into the hips, is left out.
/// </summary>
internal sealed class LegVolumes
{
    private const int Bins = 8;
    private readonly List<(Node From, Node To, float[] Radius, string Name)> segments = new();

    public LegVolumes(VavEzazuvi body)
    {
        var avatar = body.Avatar!;
        var skinned = avatar.SkinnedRenderers.First(r => r.Materials.Any(m => m != null && m.Name == VavEzazuvi.LeggingsMaterialName));
        int slot = Array.FindIndex(skinned.Materials, m => m != null && m.Name == VavEzazuvi.LeggingsMaterialName);
        var mesh = skinned.PosedMesh;
        var toWorld = skinned.Node.LocalToWorld;
        var weights = skinned.SharedMesh.BoneWeights!;
        var bones = skinned.Bones;
        var legVertices = skinned.SharedMesh.GetTriangles(slot).Distinct().ToArray();
        foreach (var (upper, lower) in new[]
        {
            (HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg), (HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot),
            (HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg), (HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot),
        })
        {
            Node a = body.Bone(upper)!, b = body.Bone(lower)!;
            var radius = new float[Bins];
            foreach (int v in legVertices)
            {
                var w = weights[v];
                if (bones[w.Bone0] != a || w.Weight0 < 0.99f) continue;
                var p = Vector3.Transform(mesh.Vertices[v], toWorld);
                var (t, d) = Along(a.Position, b.Position, p);
                int bin = Math.Clamp((int)(t * Bins), 0, Bins - 1);
                radius[bin] = MathF.Max(radius[bin], d);
            }
            // The knee and the ankle, where the skin blends between the bones, are covered by both segments' ends;
            // the top of the thigh blends into the hips and is left to them.
            bool thigh = upper is HumanoidBone.LeftUpperLeg or HumanoidBone.RightUpperLeg;
            for (int i = Bins - 1; i > 0 && radius[i] == 0; i--) radius[i] = radius[i - 1] == 0 ? radius[Math.Max(0, i - 2)] : radius[i - 1];
            if (!thigh) for (int i = 0; i < Bins - 1 && radius[i] == 0; i++) radius[i] = radius[i + 1];
            segments.Add((a, b, radius, upper.ToString()));
        }
    }

    private static (float T, float Distance) Along(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return (t, Vector3.Distance(p, a + ab * t));
    }

    /// <summary>How far the deepest point lies inside a leg (0 or less when none does), and which segment.</summary>
    public (float Depth, string Bone) Deepest(IEnumerable<Vector3> points)
    {
        float deepest = float.MinValue;
        string bone = "";
        foreach (var (from, to, radius, name) in segments)
        {
            Vector3 a = from.Position, b = to.Position;
            foreach (var p in points)
            {
                var (t, d) = Along(a, b, p);
                float depth = radius[Math.Clamp((int)(t * Bins), 0, Bins - 1)] - d;
                if (depth > deepest) { deepest = depth; bone = name; }
            }
        }
        return (deepest, bone);
    }
}

/// <summary>The world positions of her skirt's vertices as the last frame posed them.</summary>
internal sealed class SkirtVertices
{
    private readonly SkinnedMeshRenderer skinned;
    private readonly int[] vertices;
    private readonly Vector3[] world;

    public SkirtVertices(VavEzazuvi body)
    {
        skinned = body.Avatar!.SkinnedRenderers.First(r => r.Materials.Any(m => m != null && m.Name.Contains("Skirt", StringComparison.Ordinal)));
        int slot = Array.FindIndex(skinned.Materials, m => m != null && m.Name.Contains("Skirt", StringComparison.Ordinal));
        vertices = skinned.SharedMesh.GetTriangles(slot).Distinct().ToArray();
        world = new Vector3[vertices.Length];
    }

    public IReadOnlyList<Vector3> Positions()
    {
        var toWorld = skinned.Node.LocalToWorld;
        var posed = skinned.PosedMesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) world[i] = Vector3.Transform(posed[vertices[i]], toWorld);
        return world;
    }
}

/// <summary>
/// Her pieces as the game plays them, at 60 steps a second with her springs running: the five caught performances
/// called as the caught sequence calls them (as the developer scenes scrub them), the patrol's walk and the caught
/// sequence's quicker one, her idles and emotes, and the lean of a close inspection. Yields each step's time.
/// </summary>
internal static class PerformanceScript
{
    private const float Dt = 1 / 60f;
    private static readonly Vector3 Bedside = new(1.34f, 0, -0.35f);

    public static IEnumerable<float> Run(PerformanceRig rig, string piece)
    {
        var body = rig.Body;
        var duvet = rig.Duvet;
        var anchor = rig.Anchor;
        duvet.Bind(body);
        body.ResetPerformance();
        body.BeginFailureLook(PerformanceRig.PillowEye);
        var bed = new Vector3(0, duvet.SurfaceAt(new Vector3(0, 0, -1.85f)) - 0.065f, -1.85f);
        IEnumerable<float> Steps(float seconds, Action<float> pose)
        {
            for (float t = 0; t <= seconds + 1e-4f; t += Dt)
            {
                duvet.SetState(1, t, false);
                pose(t);
                rig.Scene.RunFrame(Dt);
                yield return t;
            }
        }
        void OnBed()
        {
            anchor.Position = bed;
            anchor.Rotation = SpaceMath.Euler(0, 180, 0);
            body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
            body.RememberBedEntry();
            body.PrepareFinishing(duvet);
        }

        switch (piece)
        {
            case "climb":
                anchor.Position = Bedside;
                var from = SpaceMath.LookRotation((PerformanceRig.PillowEye - Bedside) with { Y = 0 });
                return Steps(VavEzazuvi.BedEntryDuration, t =>
                {
                    float s = SpaceMath.Ease(t / VavEzazuvi.BedEntryDuration);
                    anchor.Position = Vector3.Lerp(Bedside, bed, s);
                    anchor.Rotation = SpaceMath.Slerp(from, SpaceMath.Euler(0, 180, 0), s);
                    body.PerformBedEntry(t);
                });
            case "finish":
                OnBed();
                return Steps(11 / 3f, t => body.PerformFinishing(71 + 30 * t, SpaceMath.Ease(t / 0.35f), duvet));
            case "stomp":
                OnBed();
                return Steps(StompPlan.Duration, t => body.PerformStomp(StompPlan.At(t), duvet));
            case "seat":
                OnBed();
                return Steps(3.1f + 6f, t =>
                {
                    // Past the settling the player struggles: a press every 0.8 s, its effort rising and falling.
                    float press = t < 3.1f ? 0 : (t - 3.1f) % 0.8f;
                    float effort = t >= 3.1f && press < 0.35f ? press / 0.35f * MathF.Sin(MathF.PI * (1 - press / 0.35f)) : 0;
                    body.PerformSeatedRestraint(t < 3.1f ? SpaceMath.Clamp01((t - 0.45f) / 1.9f) : 1, effort, duvet, t);
                });
            case "drag":
                anchor.Position = new Vector3(0, 0, -0.43f);
                anchor.Rotation = SpaceMath.Euler(0, 180, 0);
                body.SetIntent(0, 0.2f, true);
                body.Animate(0.05f, 0, 0.65f, false);
                body.BeginDragPose();
                return Steps(DragPlan.Duration, t =>
                {
                    anchor.Position = new Vector3(0, 0, DragPlan.Travel(t) - 0.43f - DragPlan.Advance(t));
                    body.PerformDrag(t, DragPlan.Ankle(t, true), DragPlan.Ankle(t, false), DragPlan.Eye(t));
                });
            case "walk":
            case "caught walk":
                float speed = piece == "walk" ? 0.72f : 2.15f;
                anchor.Position = new Vector3(-2.5f, 0, 0.5f);
                anchor.Rotation = SpaceMath.LookRotation(Vector3.UnitX);
                body.SetContext(VisitorPatrol.Motion.Travel);
                return Steps(4, t =>
                {
                    anchor.Position += Vector3.UnitX * speed * Dt;
                    body.SetIntent(0, 0, false);
                    body.Animate(Dt, speed, 0.3f, false);
                });
            case "idles":
                anchor.Position = new Vector3(1.3f, 0, -0.35f);
                body.SetContext(VisitorPatrol.Motion.Rest);
                int shown = -1;
                return Steps(7 * 3, t =>
                {
                    int k = (int)(t / 3);
                    if (k != shown)
                    {
                        shown = k;
                        body.ResetPerformance();
                        body.SelectIdle(Math.Min(k, 3));
                        if (k >= 4) body.PlayEmote(k - 4);
                    }
                    body.SetIntent(0, 0, true);
                    body.Animate(Dt, 0, 0.2f, k == 3);
                });
            case "inspection":
                anchor.Position = new Vector3(1.05f, 0, -1.85f);
                anchor.Rotation = SpaceMath.LookRotation((PerformanceRig.PillowEye - anchor.Position) with { Y = 0 });
                body.SetContext(VisitorPatrol.Motion.Close);
                return Steps(6, t =>
                {
                    body.SetInspection(VisitorPatrol.Motion.Close, 2 + t, PerformanceRig.PillowEye, false, Dt, 40);
                    body.SetIntent(0, 1, true);
                    body.Animate(Dt, 0, 0.6f, false);
                });
            default:
                throw new ArgumentException(piece);
        }
    }
}
