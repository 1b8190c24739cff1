using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// Occlusion of dense objects (her body, face and hair): after a view's opaque pass, or after a shadow tile's moving
/// casters, each dense object's box (with a margin) is drawn against the depth inside a query. An object whose box
/// left no pixel the last time is not drawn there the next time, so she costs nothing behind the closed door or behind
/// the walls from a light. The answer comes a frame late and is never waited for: an unanswered query counts as seen.
/// </summary>
public sealed unsafe partial class ForwardRenderer
{
    /// <summary>Objects with fewer indices than this are simply drawn (the query would cost about as much).</summary>
    private const int OcclusionMinIndices = 9000;
    /// <summary>Metres added around the box, so an object stepping out from behind an edge is seen before it shows.</summary>
    private const float OcclusionMargin = 0.12f;
    /// <summary>How old (frames) a shadow tile's answer may be: moving casters redraw one light a frame in turn.</summary>
    private const int ShadowAnswerAge = 8;

    private static readonly bool OcclusionOn = Environment.GetEnvironmentVariable("WINTLE_OCCLUSION") != "0" && Gl.QueriesAvailable;
    private readonly List<RenderItem> occludees = new();

    private static bool OcclusionCandidate(RenderItem it) => OcclusionOn && it.Gpu!.Indices >= OcclusionMinIndices && it.Gpu.Indexed;

    private OcclusionQuery? FindQuery(RenderItem it, object owner, int face)
    {
        var list = it.Queries;
        if (list == null) return null;
        foreach (var q in list) if (ReferenceEquals(q.Owner, owner) && q.Face == face) return q;
        return null;
    }

    /// <summary>How far (metres) the eye may move from where a view asked and still trust its answer (a head's stir).</summary>
    private const float OcclusionEyeDrift = 0.05f;

    /// <summary>The last frame in which a large surface that may hide her moved or changed shape (the door, the duvet).</summary>
    private int occluderChangedFrame;

    /// <summary>
    /// True when the last query of this view or tile found nothing of the object's box, recently enough to trust, and
    /// nothing since can have uncovered her: she is still inside the box that was asked about, the eye (or light) is
    /// where it asked from, and no large surface has moved. An answer from a frame where she stood elsewhere would
    /// leave part of her undrawn.
    /// </summary>
    private bool Occluded(RenderItem it, object owner, int face, int maxAge, Vector3 eye)
    {
        var q = FindQuery(it, owner, face);
        if (q == null || frame - q.IssuedFrame > maxAge) return false;
        if (occluderChangedFrame > q.IssuedFrame || !Contains(q.Box, it.World) || Vector3.DistanceSquared(eye, q.Eye) > OcclusionEyeDrift * OcclusionEyeDrift) return false;
        if (!q.Answered)
        {
            uint ready = 0;
            Gl.GetQueryObjectuiv(q.Id, Gl.QueryResultAvailable, &ready);
            if (ready == 0) return false;
            uint samples = 1;
            Gl.GetQueryObjectuiv(q.Id, Gl.QueryResult, &samples);
            q.Answered = true;
            q.Hidden = samples == 0;
        }
        return q.Hidden;
    }

    /// <summary>Draws the object's grown box into the bound target's depth inside a query (depth and colour writes off).</summary>
    private void IssueQuery(RenderItem it, object owner, int face, in Matrix4x4 viewProj, Vector3 eye)
    {
        var q = FindQuery(it, owner, face);
        if (q == null && it.Queries != null)
        {
            // A view or light gone for a while (a sequence's camera, a visit's lamp) hands its query on.
            foreach (var old in it.Queries)
                if (frame - old.IssuedFrame > 200) { q = old; q.Owner = owner; q.Face = face; break; }
        }
        if (q == null)
        {
            uint id = 0;
            Gl.GenQueries(1, &id);
            if (id == 0) return;
            q = new OcclusionQuery { Owner = owner, Face = face, Id = id };
            (it.Queries ??= new List<OcclusionQuery>()).Add(q);
        }
        var cube = gpu.Mesh(CubeMesh);
        if (cube == null) return;
        var size = it.World.Size + new Vector3(2 * OcclusionMargin);
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(it.World.Center);
        Rlgl.SetUniformMatrix(depthMvp, GlMatrices.ToRaylib(model * viewProj));
        Rlgl.EnableVertexArray(cube.Vao);
        Gl.BeginQuery(Gl.AnySamplesPassed, q.Id);
        cube.DrawAll();
        Gl.EndQuery(Gl.AnySamplesPassed);
        q.IssuedFrame = frame;
        q.Box = Grown(it.World);
        q.Eye = eye;
        q.Answered = false;
    }

    /// <summary>Queries the dense objects of a view (or a tile) against what it drew; restores the caller's state.</summary>
    private void QueryOccludees(object owner, int face, in Matrix4x4 viewProj, Vector3 eye, bool checkEye)
    {
        if (occludees.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(depthProgram);
        currentProgram = depthProgram;
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var it in occludees)
        {
            // From inside the grown box its faces are cut by the near plane: such an object is simply drawn.
            if (checkEye && Inside(Grown(it.World), eye)) continue;
            IssueQuery(it, owner, face, viewProj, eye);
        }
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        occludees.Clear();
    }

    private static bool Contains(in Bounds outer, in Bounds inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    private static Bounds Grown(in Bounds b) => new(b.Min - new Vector3(OcclusionMargin), b.Max + new Vector3(OcclusionMargin));

    private void FreeQueries(RenderItem it)
    {
        if (it.Queries == null) return;
        foreach (var q in it.Queries) { uint id = q.Id; Gl.DeleteQueries(1, &id); }
        it.Queries = null;
    }
}

/// <summary>One view's or tile's query of one object.</summary>
internal sealed class OcclusionQuery
{
    public object Owner = null!;
    public int Face;
    public uint Id;
    public int IssuedFrame = -1000;
    public bool Answered;
    public bool Hidden;
    /// <summary>The box that was drawn (the object's bounds and margin then) and the eye or light it was seen from.</summary>
    public Bounds Box;
    public Vector3 Eye;
}
