/*
 * Generates the floor quad and the folded cloth in code and hangs each on a new node in the room
 * layer. Both methods fill vertices and texture coordinates first, then triangles, then derive
 * normals, tangents and bounds from them, so that order has to stay. The caller supplies the
 * material.
 */
using System.Numerics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>The room's two runtime meshes: the oak floor quad and the hanging cloth with vertical folds.</summary>
public static class BedroomTextiles
{
    public const string FloorName = "Oak boards · ambientCG WoodFloor051";

    /// <summary>The floor quad over the room, its oak texture repeating every 1.8 m; no collider.</summary>
    public static Node Floor(Node parent, Material material)
    {
        var node = new Node(FloorName, parent) { Layer = Layers.Room };
        float front = RoomLayout.Front(4.2f);
        // 6.4 / 1.8 gives about 3.56 repeats across x. Along z the count is a literal 4, which
        // matches 1.8 m tiles for a depth of 7.2.
        float u = 6.4f / 1.8f;
        var mesh = new Mesh
        {
            Name = "Floor · physical 1.8 metre tile",
            Vertices = new[]
            {
                new Vector3(-3.2f, 0.004f, -4.2f), new Vector3(-3.2f, 0.004f, front),
                new Vector3(3.2f, 0.004f, front), new Vector3(3.2f, 0.004f, -4.2f),
            },
            UV = new[] { new Vector2(0f, 0f), new Vector2(0f, 4f), new Vector2(u, 4f), new Vector2(u, 0f) },
        };
        // This winding makes the computed normals point up; reversing it would light the floor
        // from below.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return node;
    }

    /// <summary>
    /// A cloth hanging in its object's y–z plane with <paramref name="folds"/> full waves across its width, deeper at
    /// the hem than at the top, with a box collider around it.
    /// </summary>
    public static Node Curtain(Node parent, string name, Vector3 origin, float width, float height, Material material, int folds)
    {
        var node = new Node(name, parent) { Layer = Layers.Room };
        node.LocalPosition = origin;
        // Ten columns per fold keep the waves round: 5 folds give 51 × 19 = 969 vertices. At least
        // one fold is required, since m divides by n.
        int n = 10 * folds;
        int stride = n + 1;
        var vertices = new Vector3[19 * stride];
        var uv = new Vector2[vertices.Length];
        for (int r = 0; r <= 18; r++)
        {
            float d = r / 18f;
            // Row 0 is the hem and row 18 the top. The wave depth is 0.046 at the hem, about 0.048
            // halfway up and 0.024 at the top.
            float e = 0.046f - 0.022f * Math.Clamp(d, 0f, 1f) + 0.013f * MathF.Sin(MathF.PI * d);
            float a = 0.15f * MathF.Sin(MathF.PI * d);
            for (int c = 0; c <= n; c++)
            {
                float m = c / (float)n;
                // The second term sways the folds sideways by up to 0.15 radians mid-cloth. It
                // fades to zero at the top, hem and both sides, so with whole folds the side edges
                // stay at x 0.
                float phi = 2f * MathF.PI * folds * m + a * MathF.Sin(MathF.PI * m);
                int i = r * stride + c;
                // The cosine term ripples the hem by 0.012 up and down and dies out towards the
                // top, which stays straight.
                vertices[i] = new Vector3(e * MathF.Sin(phi), d * height + (1f - d) * 0.012f * MathF.Cos(phi), (m - 0.5f) * width);
                uv[i] = new Vector2(2f * m * width, 2f * d * height);
            }
        }
        var triangles = new int[18 * n * 6];
        int t = 0;
        for (int r = 0; r < 18; r++)
        {
            for (int c = 0; c < n; c++)
            {
                int v = r * stride + c;
                // Adding n + 1 steps one row up, so each cell becomes two triangles sharing the
                // diagonal from v + 1 to v + n + 1.
                triangles[t++] = v; triangles[t++] = v + n + 1; triangles[t++] = v + 1;
                triangles[t++] = v + 1; triangles[t++] = v + n + 1; triangles[t++] = v + n + 2;
            }
        }
        var mesh = new Mesh { Name = name + " · woven cloth", Vertices = vertices, UV = uv };
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        var box = node.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, height / 2f, 0f);
        // The 0.12 thickness encloses the folds, which reach about 0.048 to either side.
        box.Size = new Vector3(0.12f, height, width);
        return node;
    }
}
