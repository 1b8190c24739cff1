using System.Numerics;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// Items and lights: what the renderer keeps of each mesh renderer between frames (transform, bounds, when it last
/// moved for its shadow), the frame's lights, and each object's choice of them.
/// </summary>
public sealed partial class ForwardRenderer
{
    private readonly List<RenderItem> items = new();
    private readonly Dictionary<MeshRenderer, RenderItem> itemOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = new();
    private LightInfo[] lightInfo = new LightInfo[16];
    private Light[] lightRef = new Light[16];
    private int lightN;
    private readonly int[] chosen = new int[MaxLights];
    private readonly float[] scores = new float[MaxLights];
    private readonly LightGrouping grouping = new();
    private int nextId = 1;

    /// <summary>Half-diagonal (metres) above which an object counts as a large surface for its light budget.</summary>
    private const float LargeExtent = 1.5f;
    /// <summary>Vertices per square metre of its box from which a surface's vertices are close enough (about 10 cm
    /// apart) to carry a light's falloff.</summary>
    private const float DenseVerticesPerSquareMetre = 100f;

    private static bool Dense(RenderItem it)
    {
        var size = it.World.Size;
        float area = 2f * (size.X * size.Y + size.Y * size.Z + size.X * size.Z);
        return it.R.Mesh!.VertexCount >= DenseVerticesPerSquareMetre * area;
    }

    private void PrepareItems()
    {
        items.Clear();
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            if (!itemOf.TryGetValue(r, out var it)) itemOf[r] = it = new RenderItem { R = r, Id = nextId++, ChangedFrame = frame, ShadowChangedFrame = frame };
            it.SeenFrame = frame;
            var mesh = r.Mesh;
            it.Gpu = gpu.Mesh(mesh);
            if (it.Gpu == null) continue;
            it.Box = ReferenceEquals(mesh, CubeMesh);
            long tv = r.Node.TransformVersion;
            if (tv != it.TransformVersion || mesh.Version != it.MeshVersion)
            {
                bool moved = tv != it.TransformVersion;
                it.TransformVersion = tv;
                it.MeshVersion = mesh.Version;
                it.ChangedFrame = frame;
                it.Model = r.Node.LocalToWorld;
                Matrix4x4.Invert(it.Model, out var inv);
                it.NormalMatrix = Matrix4x4.Transpose(inv);
                it.World = it.Gpu.LocalBounds.Transformed(it.Model);
                // A shape that only stirs in place (a breathing duvet) keeps its cached shadow until it drifts a texel.
                if (moved || !Within(it.World, it.ShadowBounds, ShadowTolerance))
                {
                    it.ShadowVersion++;
                    it.ShadowChangedFrame = frame;
                    it.ShadowBounds = it.World;
                }
                // A large surface that moved or changed shape by more than half the occlusion margin (the door swings,
                // the duvet is pulled up) may uncover what it hid: the views' answers are asked again.
                if (!OcclusionCandidate(it) && it.World.Extents.LengthSquared() >= PrepassMinExtent * PrepassMinExtent
                    && !Within(it.World, it.OccluderBounds, OcclusionMargin * 0.5f))
                {
                    it.OccluderBounds = it.World;
                    occluderChangedFrame = frame;
                }
            }
            items.Add(it);
        }
    }

    private void PrepareLights()
    {
        lightN = 0;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (lightN == lightInfo.Length) { Array.Resize(ref lightInfo, lightN * 2); Array.Resize(ref lightRef, lightN * 2); }
            lightInfo[lightN] = LightInfo.From(l);
            lightRef[lightN] = l;
            lightN++;
        }
    }

    private void ChooseLights(RenderItem it)
    {
        if (it.LightFrame == frame) return;
        it.LightFrame = frame;
        it.LightCount = LightCulling.Select(lightInfo.AsSpan(0, lightN), it.R.Node.Layer, it.World, chosen, scores);
        Array.Copy(chosen, it.Lights, it.LightCount);
    }

    private static readonly Wintle.Engine.Rendering.Mesh CubeMesh = Primitives.SharedMesh(PrimitiveType.Cube);

    /// <summary>Chooses the object's lights (once a frame) and groups them for its draw; returns the packed counts.</summary>
    private int GroupLights(RenderItem it, Vector3 camPos)
    {
        ChooseLights(it);
        // Walls, floor and ceiling have too few vertices to carry a light's falloff: they keep two more per pixel. A
        // surface as big but dense (the duvet) carries it in its vertices like any small object.
        int budget = PixelLights + (it.World.Extents.LengthSquared() > LargeExtent * LargeExtent && !Dense(it) ? 2 : 0);
        return grouping.Group(lightInfo.AsSpan(0, lightN), lightRef.AsSpan(0, lightN), lightShadowSlot, atlas.Slots,
            it.Lights.AsSpan(0, it.LightCount), budget, it.R.ReceiveShadows, it.Box, it.Model, it.NormalMatrix, camPos);
    }

    private void Prune()
    {
        stale.Clear();
        foreach (var kv in itemOf) if (kv.Value.SeenFrame < frame - 200) stale.Add(kv.Key);
        foreach (var r in stale) { FreeQueries(itemOf[r]); itemOf.Remove(r); }
        staleLights.Clear();
        foreach (var kv in shadowOf) if (kv.Value.SeenFrame < frame - 200) staleLights.Add(kv.Key);
        foreach (var l in staleLights) shadowOf.Remove(l);
    }
}
