using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

public sealed partial class HeldPhone
{
    public const int RoundedRing = 32;
    public const int RoundedVertices = 4 * RoundedRing;
    public const int RoundedIndices = 3 * RoundedRing * 6 + 2 * 30 * 3;

    /// <summary>A rounded box of the given size under <paramref name="parent"/> with one shared material; no layer, no position.</summary>
    public static Node Part(string name, Node parent, float width, float height, float depth, float radius, Material material)
    {
        var node = new Node(name, null, parent.Scene);
        node.SetParent(parent, false);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = RoundedBox(width, height, depth, radius);
        renderer.Material = material;
        return node;
    }

    /// <summary>The general lit surface of the phone, hands, torch and bodies: both faces drawn.</summary>
    public static Material Surface(string name, string colour, float smoothness, float metal)
    {
        var m = new Material(Material.StandardShader) { Name = name };
        m.Color = BedroomBuilder.Hex(colour);
        m.SetFloat("_Smoothness", smoothness);
        m.SetFloat("_Metallic", metal);
        m.SetFloat("_Cull", 0f);
        return m;
    }

    /// <summary>
    /// The rounded bevel mesh: four rings of 32 (front inset, two full, back inset) and two fan caps.
    /// The corner radius is clamped to half the smaller side, so a thin part keeps an outline that does not cross itself.
    /// </summary>
    public static Mesh RoundedBox(float w, float h, float d, float r)
    {
        r = Math.Clamp(r, 0f, 0.5f * MathF.Min(w, h));
        float bevel = MathF.Min(0.17f * d, 0.00055f);
        var v = new Vector3[RoundedVertices];
        var uv = new Vector2[RoundedVertices];
        Span<float> ringZ = stackalloc float[] { -d / 2, -d / 2 + bevel, d / 2 - bevel, d / 2 };
        Span<float> inset = stackalloc float[] { bevel, 0, 0, bevel };
        for (int ring = 0; ring < 4; ring++)
        {
            float rr = MathF.Max(0f, r - inset[ring]);
            for (int j = 0; j < 4; j++)
            {
                float cx = j == 0 || j == 3 ? w / 2 - r : r - w / 2;
                float cy = j <= 1 ? h / 2 - r : r - h / 2;
                for (int k = 0; k < 8; k++)
                {
                    float a = (90f * j + 90f * k / 7f) * MathF.PI / 180f;
                    int i = RoundedRing * ring + 8 * j + k;
                    v[i] = new Vector3(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a), ringZ[ring]);
                    uv[i] = new Vector2(v[i].X / w + 0.5f, v[i].Y / h + 0.5f);
                }
            }
        }
        var t = new int[RoundedIndices];
        int n = 0;
        for (int ring = 0; ring < 3; ring++)
        {
            for (int k = 0; k < RoundedRing; k++)
            {
                int g = RoundedRing * ring + k, next = RoundedRing * ring + (k + 1) % RoundedRing;
                t[n++] = g; t[n++] = next; t[n++] = g + RoundedRing;
                t[n++] = next; t[n++] = next + RoundedRing; t[n++] = g + RoundedRing;
            }
        }
        for (int k = 98; k <= 127; k++)
        {
            t[n++] = 0; t[n++] = k - 96; t[n++] = k - 97;
            t[n++] = 96; t[n++] = k - 1; t[n++] = k;
        }
        var mesh = new Mesh { Name = "Rounded bevel mesh", Vertices = v, UV = uv };
        mesh.Triangles = t;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
