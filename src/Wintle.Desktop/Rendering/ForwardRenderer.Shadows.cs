using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>One shadowed light's tiles in the atlas and the keys of what they were last drawn with.</summary>
internal sealed class ShadowState
{
    public Light Light = null!;
    public int Size;
    public int Faces;
    public int FirstSlot = -1;
    public long Key = long.MinValue;
    public long StaticKey = long.MinValue;
    public readonly Matrix4x4[] ViewProj = new Matrix4x4[6];
    public readonly (int X, int Y)[] Tiles = new (int, int)[6];
    /// <summary>Per face, the part of the tile the moving casters were last drawn over (empty when X1 ≤ X0).</summary>
    public readonly (int X0, int Y0, int X1, int Y1)[] Moving = new (int, int, int, int)[6];
    public float TexelParam;
    public bool Perspective;
    public int SeenFrame;
}

/// <summary>
/// Shadows: each shadowed light's tiles hold a cached map of its static casters, copied into the live atlas and drawn
/// over by whatever moved lately. A tile is drawn again only when the light or one of its casters moved or changed
/// shape by more than a shadow texel.
/// </summary>
public sealed partial class ForwardRenderer
{
    /// <summary>Frames a caster must stay unchanged before it counts as static and lives in the cached map.</summary>
    private const int StaticAfterFrames = 30;
    /// <summary>How far (metres) a caster's bounds may stir without its shadow being drawn again: under a shadow texel of the room's maps.</summary>
    private const float ShadowTolerance = 0.01f;

    private readonly ShadowAtlas atlas;
    private readonly Dictionary<Light, ShadowState> shadowOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<ShadowState> shadowed = new();
    private readonly List<Light> staleLights = new();
    private readonly int[] lightShadowSlot = new int[64];
    private int layoutSignature = int.MinValue;
    private bool movingRefreshed;
    private int movingTurn;

    /// <summary>Shadow tiles drawn since start (tests and benchmarks read it to see the cache work).</summary>
    public int ShadowRenders { get; private set; }

    private bool IsStatic(RenderItem it) => frame - it.ShadowChangedFrame > StaticAfterFrames;

    private static bool Within(in Bounds a, in Bounds b, float tolerance)
    {
        var d = Vector3.Max(Vector3.Abs(a.Min - b.Min), Vector3.Abs(a.Max - b.Max));
        return d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;
    }

    private static bool Shadowed(Light l) => l.Shadows != LightShadows.None && l.ShadowStrength > 0f;

    private void UpdateShadows()
    {
        // Which lights cast shadows this frame, and where their tiles go.
        shadowed.Clear();
        int signature = 17;
        for (int i = 0; i < lightN; i++)
        {
            lightShadowSlot[Math.Min(i, lightShadowSlot.Length - 1)] = -1;
            var l = lightRef[i];
            if (l.Shadows == LightShadows.None || l.ShadowStrength <= 0f || i >= lightShadowSlot.Length) continue;
            if (!shadowOf.TryGetValue(l, out var s)) shadowOf[l] = s = new ShadowState { Light = l };
            s.SeenFrame = frame;
            s.Size = ShadowProjection.Size(l.ShadowResolution, l.Type);
            s.Faces = l.Type == LightType.Point ? 6 : 1;
            shadowed.Add(s);
            signature = signature * 31 + s.Size * 7 + s.Faces + (int)l.Type;
            signature = signature * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(l);
        }
        if (signature != layoutSignature) { layoutSignature = signature; ShadowAtlas.Layout(shadowed); }
        movingRefreshed = false;
        movingTurn++;

        for (int i = 0; i < lightN; i++)
        {
            var l = lightRef[i];
            if (i >= lightShadowSlot.Length) break;
            if (!shadowOf.TryGetValue(l, out var s) || s.SeenFrame != frame || s.FirstSlot < 0) { lightShadowSlot[i] = -1; continue; }
            lightShadowSlot[i] = s.FirstSlot;
            RefreshShadow(s, lightInfo[i]);
        }
    }

    private void RefreshShadow(ShadowState s, in LightInfo info)
    {
        var l = s.Light;
        // Two keys: the light with its static casters (the cached map), and the casters that moved lately (drawn
        // over a copy of the cached map each time one of them changes).
        long staticKey = l.Node.TransformVersion * 1_000_003L + (long)(l.Range * 1000f) * 31 + (long)(l.SpotAngle * 100f) * 17 + s.Size + (int)l.Type * 7 + (long)(l.ShadowNearPlane * 1000f);
        long dynamicKey = 17;
        bool anyStatic = false, anyDynamic = false;
        Bounds casters = default, all = default;
        int mask = l.CullingMask;
        foreach (var it in items)
        {
            if (!CastsFor(it, info, mask)) continue;
            long h = it.Id * 7919L + it.ShadowVersion * 31L;
            if (!anyStatic && !anyDynamic) all = it.World;
            else { all.Encapsulate(it.World.Min); all.Encapsulate(it.World.Max); }
            if (IsStatic(it))
            {
                staticKey = staticKey * 1_000_003L + h;
                if (!anyStatic) casters = it.World;
                else { casters.Encapsulate(it.World.Min); casters.Encapsulate(it.World.Max); }
                anyStatic = true;
            }
            else
            {
                dynamicKey = dynamicKey * 1_000_003L + h;
                anyDynamic = true;
            }
        }
        if (!anyStatic) casters = all;
        bool staticChanged = staticKey != s.StaticKey;
        long key = staticKey * 31 + dynamicKey;
        if (!staticChanged && key == s.Key) return;
        // Moving casters redraw one light a frame, in turn: a shadow a frame or two late is not seen, three maps a frame are.
        if (!staticChanged && s.Key != long.MinValue)
        {
            if (movingRefreshed || (movingTurn % Math.Max(1, shadowed.Count)) != shadowed.IndexOf(s)) return;
            movingRefreshed = true;
        }
        s.Key = key;

        if (staticChanged)
        {
            s.StaticKey = staticKey;
            var pos = l.Node.Position;
            var rot = l.Node.Rotation;
            float near = MathF.Max(l.ShadowNearPlane, 0.02f);
            switch (l.Type)
            {
                case LightType.Spot:
                    s.ViewProj[0] = ShadowProjection.Spot(pos, rot, l.SpotAngle, near, l.Range);
                    s.TexelParam = 2f * MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 170f) * 0.5f * Engine.Mathematics.SpaceMath.Deg2Rad) / s.Size;
                    s.Perspective = true;
                    break;
                case LightType.Point:
                    for (int f = 0; f < 6; f++) s.ViewProj[f] = ShadowProjection.PointFace(pos, f, near, l.Range);
                    s.TexelParam = 2f / s.Size;
                    s.Perspective = true;
                    break;
                default:
                    // Fitted to the static casters, so a moving one does not move the whole map.
                    if (!anyStatic && !anyDynamic) casters = new Bounds(pos - Vector3.One, pos + Vector3.One);
                    s.ViewProj[0] = ShadowProjection.Directional(rot, casters, out float half);
                    s.TexelParam = 2f * half / s.Size;
                    s.Perspective = false;
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(depthProgram);
        currentProgram = depthProgram;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        float inv = 1f / ShadowAtlas.Size;
        float strength = Math.Clamp(l.ShadowStrength, 0f, 1f);
        var slots = atlas.Slots;
        for (int f = 0; f < s.Faces; f++)
        {
            var (tx, ty) = s.Tiles[f];
            var vp = s.ViewProj[f];
            var frustum = Frustum.FromViewProjection(vp);
            Rlgl.Viewport(tx, ty, s.Size, s.Size);
            Rlgl.Scissor(tx, ty, s.Size, s.Size);
            if (staticChanged)
            {
                Rlgl.EnableFramebuffer(atlas.StaticFbo);
                Rlgl.ClearScreenBuffers();
                DrawCasters(info, mask, vp, frustum, wantStatic: true, s, f);
                ShadowRenders++;
            }
            // The live map: the cached static depth, then whatever is moving. Only the part where the moving casters
            // were or are now is copied again, so a small caster does not cost a whole tile.
            var now = anyDynamic ? MovingRect(info, mask, vp, frustum, tx, ty, s.Size) : (0, 0, 0, 0);
            var dirty = staticChanged ? (tx, ty, tx + s.Size, ty + s.Size) : ShadowProjection.Union(now, s.Moving[f]);
            s.Moving[f] = now;
            if (dirty.Item3 > dirty.Item1 && dirty.Item4 > dirty.Item2)
            {
                Rlgl.Scissor(dirty.Item1, dirty.Item2, dirty.Item3 - dirty.Item1, dirty.Item4 - dirty.Item2);
                Rlgl.BindFramebuffer(Gl.ReadFramebuffer, atlas.StaticFbo);
                Rlgl.BindFramebuffer(Gl.DrawFramebuffer, atlas.Fbo);
                Gl.BlitSame(dirty.Item1, dirty.Item2, dirty.Item3, dirty.Item4, Gl.DepthBufferBit);
                Rlgl.EnableFramebuffer(atlas.Fbo);
                if (anyDynamic)
                {
                    DrawCasters(info, mask, vp, frustum, wantStatic: false, s, f);
                    QueryOccludees(s, f, vp, info.Position, checkEye: false);
                }
            }

            // Clip space to this tile's part of the atlas.
            float sc = s.Size * inv;
            var toTile = new Matrix4x4(
                0.5f * sc, 0, 0, 0,
                0, 0.5f * sc, 0, 0,
                0, 0, 0.5f, 0,
                (tx + s.Size * 0.5f) * inv, (ty + s.Size * 0.5f) * inv, 0.5f, 1);
            int slot = s.FirstSlot + f;
            slots.Matrix[slot] = GlMatrices.ToRaylib(vp * toTile);
            slots.Rect[slot] = new Vector4((tx + 0.5f) * inv, (ty + 0.5f) * inv, (tx + s.Size - 0.5f) * inv, (ty + s.Size - 0.5f) * inv);
            slots.Params[slot] = new Vector4(s.TexelParam, s.Perspective ? 1 : 0, l.Shadows == LightShadows.Soft ? 1 : 0, strength);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        frameStamp++; // shadow uniforms changed
    }

    /// <summary>The tile pixels the moving casters' bounds cover (with a margin for filtering), or the whole tile when one reaches behind the light.</summary>
    private (int, int, int, int) MovingRect(in LightInfo info, int mask, in Matrix4x4 vp, in Frustum frustum, int tx, int ty, int size)
    {
        var rect = (0, 0, 0, 0);
        foreach (var it in items)
        {
            if (IsStatic(it) || !CastsFor(it, info, mask) || !frustum.Intersects(it.World)) continue;
            rect = ShadowProjection.Union(rect, ShadowProjection.TileRect(it.World, vp, tx, ty, size));
        }
        return rect;
    }

    private void DrawCasters(in LightInfo info, int mask, in Matrix4x4 vp, in Frustum frustum, bool wantStatic, ShadowState tile, int face)
    {
        occludees.Clear();
        foreach (var it in items)
        {
            if (IsStatic(it) != wantStatic || !CastsFor(it, info, mask) || !frustum.Intersects(it.World)) continue;
            // A moving caster the tile's static casters hid from the light the last time casts nothing new.
            if (!wantStatic && OcclusionCandidate(it))
            {
                occludees.Add(it);
                if (Occluded(it, tile, face, ShadowAnswerAge, info.Position)) { occludedShadows++; continue; }
            }
            Rlgl.SetUniformMatrix(depthMvp, GlMatrices.ToRaylib(it.Model * vp));
            Rlgl.EnableVertexArray(it.Gpu!.Vao);
            it.Gpu.DrawAll();
        }
    }

    private static bool CastsFor(RenderItem it, in LightInfo info, int mask)
    {
        var r = it.R;
        if (!r.CastShadows || (mask & (1 << r.Node.Layer)) == 0) return false;
        if (info.Type != LightType.Directional && !LightCulling.Reaches(info, it.World)) return false;
        // Transparent-only objects cast nothing.
        var m = r.MaterialFor(0);
        return m != null && !(m.Transparent || m.RenderQueue >= 3000);
    }
}
