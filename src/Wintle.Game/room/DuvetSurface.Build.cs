/*
 * Computes the duvet's rest shape and turns it into two meshes: a closed shell of two 45 × 69
 * vertex layers and a six-sided tube along its rim. Build samples RestHeight and Thickness into
 * rest, clones that into vertices, then wires triangles, piping and weights; PrepareFromExisting
 * fills the same fields from a mesh already on the node. FillBorder must run before border is
 * read, and Step relies on the weights and on each bottom vertex sitting LayerVertices after its
 * top partner.
 */
using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

public sealed partial class DuvetSurface
{
    /// <summary>
    /// Twelve indices per cell make two triangles above and two below, and six per rim edge close
    /// the side: 2992 * 12 + 224 * 6 = 37248. Build's loops fill the array exactly, so they must
    /// change together with this count.
    /// </summary>
    public const int ShellIndexCount = Columns * Rows * 12 + RimLength * 6;
    public const int PipeRing = 6;
    public const int PipeIndexCount = RimLength * PipeRing * 6;

    /// <summary>Rest height of the top layer at duvet (x, z): body mound, legs, folds, quilting and the edges rolling off.</summary>
    public static float RestHeight(float x, float z)
    {
        // Build, SurfaceAt and DentTarget share this formula, so a change moves the built mesh and
        // the dent test together. b is z shifted by 0.46: the body mound's centre at b = -0.7 lies
        // at z = -0.24.
        float b = z - 0.46f;
        float u = MathF.Abs(x);
        float y = 0.695f;
        // The fourth power gives the mound a flat top and steep ends along z: at t = 0.5 it keeps
        // 94% of its height, where Gauss would leave 78%.
        y += 0.088f * Gauss(x / 0.54f) * MathF.Exp(-Pow4((b + 0.7f) / 0.77f));
        y += 0.048f * (Gauss(4f * (x - 0.22f)) + Gauss(4f * (x + 0.22f))) * Gauss((b - 0.42f) / 0.9f);
        y += 0.014f * MathF.Sin(9f * x + 3f * b) * Gauss((b + 0.3f) / 1.7f);
        y += 0.006f * Clamp01(1.5f * u) * MathF.Sin(15f * b - 5f * x);
        y += 0.02f * Gauss((0.24f * x + b + 0.95f) / 0.2f);
        y -= 0.011f * Gauss((0.31f * x + b + 0.72f) / 0.13f);
        y += 0.014f * Gauss((u - 0.63f - 0.16f * (b + 0.5f)) / 0.07f) * Gauss((b + 0.65f) / 0.72f);
        y += 0.022f * Gauss((b + 1.49f) / 0.11f);
        // Raising a 0..1 cosine to the 18th power leaves narrow stitch lines, about 33 cm apart
        // across and 40 cm along, 3 mm deep and 6 mm where two cross.
        y -= 0.003f * (MathF.Pow(0.5f + 0.5f * MathF.Cos(19.3f * (x + 1.14f)), 18f) + MathF.Pow(0.5f + 0.5f * MathF.Cos(15.8f * (z + 1.3f)), 18f));
        // The sides drop 27 cm between |x| = 0.95 and the edge at 1.14, the foot 18 cm between z =
        // 1.02 and 1.30; the head edge gets no drop.
        y -= 0.27f * Smooth((u - 0.95f) / 0.19f) + 0.18f * Smooth((z - 1.02f) / 0.28f);
        return y;
    }

    /// <summary>Shell thickness: 2.2 cm at the rim, 6.8 cm from 16 cm inside it.</summary>
    public static float Thickness(float x, float z) =>
        0.022f + 0.046f * Smooth(MathF.Min(Width / 2 - MathF.Abs(x), Length / 2 - MathF.Abs(z)) / 0.16f);

    private static float Gauss(float t) => MathF.Exp(-t * t);
    private static float Pow4(float t) { float s = t * t; return s * s; }

    /// <summary>
    /// Clamping first keeps the curve flat outside 0..1, and it meets both ends with zero slope, so
    /// neither the roll-off nor the thickness shows a crease where it starts.
    /// </summary>
    private static float Smooth(float t)
    {
        float c = Clamp01(t);
        return 3 * c * c - 2 * c * c * c;
    }

    private void Build(Material cotton, Material edging)
    {
        rest = new Vector3[2 * LayerVertices];
        coordinates = new Vector2[2 * LayerVertices];
        for (int row = 0; row <= Rows; row++)
        {
            for (int col = 0; col <= Columns; col++)
            {
                int t = (Columns + 1) * row + col;
                float x = col / (float)Columns * Width - Width / 2;
                float z = row / (float)Rows * Length - Length / 2;
                float y = RestHeight(x, z);
                rest[t] = new Vector3(x, y, z);
                // Both layers share x and z, so Step can move a pair by one offset and keep the
                // padding's thickness.
                rest[t + LayerVertices] = new Vector3(x, y - Thickness(x, z), z);
                coordinates[t] = coordinates[t + LayerVertices] = new Vector2(3 * x, 3 * z);
            }
        }
        // rest stays as the undeformed base for Step, which overwrites vertices in place and then
        // only marks the mesh changed; the two must therefore be separate arrays.
        vertices = (Vector3[])rest.Clone();
        FillBorder(border);

        var tris = new int[ShellIndexCount];
        int n = 0;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                int v = (Columns + 1) * r + c, w = v + LayerVertices;
                // 45 and 46 are Columns + 1 and Columns + 2, the neighbours in the next row, and
                // must follow any change to Columns. The bottom layer reverses the winding so that
                // it faces down.
                tris[n++] = v; tris[n++] = v + 45; tris[n++] = v + 1;
                tris[n++] = v + 1; tris[n++] = v + 45; tris[n++] = v + 46;
                tris[n++] = w; tris[n++] = w + 1; tris[n++] = w + 45;
                tris[n++] = w + 1; tris[n++] = w + 46; tris[n++] = w + 45;
            }
        }
        for (int k = 0; k < RimLength; k++)
        {
            // The modulo joins the last rim edge, 223, back to border[0] and closes the shell.
            int a = border[k], next = border[(k + 1) % RimLength];
            tris[n++] = a; tris[n++] = next; tris[n++] = a + LayerVertices;
            tris[n++] = next; tris[n++] = next + LayerVertices; tris[n++] = a + LayerVertices;
        }

        shell = new Mesh { Name = "Closed padded cotton shell", Dynamic = true, Vertices = vertices, UV = coordinates };
        shell.SetTriangles(tris, 0);
        // The edging's sub-mesh would take triangles whose mean rest z lies below -1.49: the shell never reaches there.
        shell.SetTriangles(Array.Empty<int>(), 1);
        shell.RecalculateNormals();
        shell.RecalculateTangents();
        shell.RecalculateBounds();
        var renderer = Node.AddComponent<MeshRenderer>();
        renderer.Mesh = shell;
        renderer.Materials = new[] { cotton, edging };

        var pipeNode = new Node(PipingName, null, Node.Scene);
        pipeNode.SetParent(Node, false);
        pipeNode.Layer = Node.Layer;
        pipeVertices = new Vector3[RimLength * PipeRing];
        var pipeUv = new Vector2[pipeVertices.Length];
        var pipeTris = new int[PipeIndexCount];
        n = 0;
        for (int k = 0; k < RimLength; k++)
        {
            int next = PipeRing * ((k + 1) % RimLength);
            for (int q = 0; q < PipeRing; q++)
            {
                pipeUv[PipeRing * k + q] = new Vector2(0.06f * k, q / (float)PipeRing);
                int f = (q + 1) % PipeRing;
                pipeTris[n++] = PipeRing * k + q; pipeTris[n++] = PipeRing * k + f; pipeTris[n++] = next + q;
                pipeTris[n++] = PipeRing * k + f; pipeTris[n++] = next + f; pipeTris[n++] = next + q;
            }
        }
        // Needs border and vertices filled, and runs before the mesh receives pipeVertices so its
        // normals and bounds come from real positions.
        UpdatePiping();
        piping = new Mesh { Name = "Duvet sewn perimeter", Dynamic = true, Vertices = pipeVertices, UV = pipeUv };
        piping.SetTriangles(pipeTris, 0);
        piping.RecalculateNormals();
        piping.RecalculateTangents();
        piping.RecalculateBounds();
        var pipeRenderer = pipeNode.AddComponent<MeshRenderer>();
        pipeRenderer.Mesh = piping;
        pipeRenderer.Material = edging;

        ComputeWeights();
    }

    /// <summary>Once around the top layer's rim: head row, +x side, foot row back, -x side back.</summary>
    internal static void FillBorder(int[] into)
    {
        // Each loop stops one short of the next corner, so no vertex appears twice: 0..43,
        // 44..3059 in steps of 45, 3104..3061, then 3060..45. The 224 entries fill RimLength
        // exactly.
        int n = 0;
        for (int c = 0; c < Columns; c++) into[n++] = c;
        for (int r = 0; r < Rows; r++) into[n++] = (Columns + 1) * r + Columns;
        for (int c = Columns; c >= 1; c--) into[n++] = (Columns + 1) * Rows + c;
        for (int r = Rows; r >= 1; r--) into[n++] = (Columns + 1) * r;
    }

    private void UpdatePiping()
    {
        if (vertices.Length < LayerVertices || pipeVertices.Length < RimLength * PipeRing) return;
        Vector3 up = Vector3.UnitY;
        for (int k = 0; k < RimLength; k++)
        {
            Vector3 p = vertices[border[k]];
            // The direction along the rim comes from the neighbours on either side, which turns
            // the tube smoothly at corners. Coinciding neighbours give a zero vector instead of a
            // division by zero.
            Vector3 d = vertices[border[(k + 1) % RimLength]] - vertices[border[(k + RimLength - 1) % RimLength]];
            float len = d.Length();
            Vector3 t = len > 1e-5f ? d / len : Vector3.Zero;
            Vector3 s = Vector3.Cross(t, up);
            float sl = s.Length();
            s = sl > 1e-5f ? s / sl : Vector3.Zero;
            for (int q = 0; q < PipeRing; q++)
            {
                float a = q * MathF.PI / 3f;
                // The tube has an 8 mm radius and hangs 1 cm below the top rim vertex, near the
                // middle of the 2.2 cm edge. The step of PI / 3 fits only a PipeRing of 6.
                pipeVertices[PipeRing * k + q] = p - 0.01f * up + 0.008f * (s * MathF.Cos(a) + up * MathF.Sin(a));
            }
        }
    }

    private void ComputeWeights()
    {
        int n = Math.Min(LayerVertices, rest.Length);
        for (int i = 0; i < n; i++)
        {
            float x = rest[i].X, z = rest[i].Z;
            liftWeights[i] = LiftWeight(x, z);
            // Breath peaks at 4.5 mm near the middle of the bed; Step scales it by a sine, so the
            // cloth moves both up and down.
            breathWeights[i] = 0.0045f * Gauss(x / 0.66f) * Gauss((z - 0.06f) / 1.05f);
        }
    }

    /// <summary>Metres of lift at full cover: peaks at the face-and-chest line.</summary>
    public static float LiftWeight(float x, float z) => CoveredView.DuvetLift * Gauss((z + 0.42f) / 0.58f) * (0.82f + 0.18f * MathF.Cos(4 * x));

    /// <summary>A room supplied by the scene: adopt the mesh already on this object.</summary>
    private void PrepareFromExisting()
    {
        var renderer = Node.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } existing || existing.VertexCount == 0) return;
        shell = existing;
        shell.Dynamic = true;
        // The adopted mesh's present pose becomes the rest shape, whereas SurfaceAt and DentTarget
        // still use the RestHeight formula.
        rest = (Vector3[])existing.Vertices.Clone();
        vertices = existing.Vertices;
        coordinates = existing.UV ?? new Vector2[rest.Length];
        if (Node.Find(PipingName)?.GetComponent<MeshRenderer>()?.Mesh is { } pipe)
        {
            piping = pipe;
            piping.Dynamic = true;
            pipeVertices = pipe.Vertices;
        }
        FillBorder(border);
        // One full layer of 3105 vertices is enough, as Step moves the bottom layer only when the
        // arrays hold both.
        if (rest.Length < LayerVertices)
        {
            // Not our grid: keep it still rather than index past it.
            shell = null;
            piping = null;
            return;
        }
        ComputeWeights();
    }
}
