using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

/// <summary>
/// The two soft eyelids drawn over the whole screen: opaque dark plum in proportion to the cover, fading out over the
/// last band at their edge. Rebuilt only when the cover or anxiety change by more than 0.001 in total.
/// </summary>
public sealed class SleepVeil : MeshGraphic
{
    public const int ColumnCount = 64;
    public const int Bands = 6;
    private static readonly Vector3 Plum = new(0.018f, 0.012f, 0.025f);

    private float closed;
    private float anxiety;

    public float Closed => closed;
    public float Anxiety => anxiety;
    /// <summary>Times the inputs changed enough to rebuild.</summary>
    public int Rebuilds { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        // Both lids at their fullest, made with the night rather than at the first cover.
        Mesh.Reserve(2 * ColumnCount * Bands * 4, 2 * ColumnCount * Bands * 6);
    }

    /// <summary>The night's concealment and anxiety; small changes are ignored.</summary>
    public void Set(float value, float unease)
    {
        if (!float.IsFinite(value) || !float.IsFinite(unease)) return;
        // Compares with the last accepted values, not the last call's, so a slow drift adds up
        // until it passes the limit.
        if (MathF.Abs(value - closed) + MathF.Abs(unease - anxiety) <= 0.001f) return;
        closed = value;
        anxiety = unease;
        Rebuilds++;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (closed < 0.001f) return;
        var r = RectTransform.LocalRect;
        for (int lid = 0; lid < 2; lid++)
        {
            bool upper = lid == 1;
            float bas = upper ? r.YMax : r.Y;
            for (int i = 0; i < ColumnCount; i++)
            {
                float x0 = i / (float)ColumnCount, x1 = (i + 1) / (float)ColumnCount;
                // Edges are fractions of the height scaled by the cover: an edge of 0.5 at cover
                // 0.8 reaches 0.4 of the height from the lid's own side.
                float e0 = closed * (upper ? CoveredView.UpperEdge(x0, anxiety) : CoveredView.LowerEdge(x0, anxiety));
                float e1 = closed * (upper ? CoveredView.UpperEdge(x1, anxiety) : CoveredView.LowerEdge(x1, anxiety));
                float edge0 = upper ? bas - e0 * r.Height : bas + e0 * r.Height;
                float edge1 = upper ? bas - e1 * r.Height : bas + e1 * r.Height;
                float px0 = r.X + r.Width * x0, px1 = r.X + r.Width * x1;
                for (int j = 0; j < Bands; j++)
                {
                    float t0 = j / (float)Bands, t1 = (j + 1) / (float)Bands;
                    int first = vh.VertexCount;
                    vh.AddVert(new Vector2(px0, bas + t0 * (edge0 - bas)), Shade(t0), Vector2.Zero);
                    vh.AddVert(new Vector2(px1, bas + t0 * (edge1 - bas)), Shade(t0), Vector2.Zero);
                    vh.AddVert(new Vector2(px1, bas + t1 * (edge1 - bas)), Shade(t1), Vector2.Zero);
                    vh.AddVert(new Vector2(px0, bas + t1 * (edge0 - bas)), Shade(t1), Vector2.Zero);
                    vh.AddTriangle(first, first + 1, first + 2);
                    vh.AddTriangle(first, first + 2, first + 3);
                }
            }
        }
    }

    private Color Shade(float t)
    {
        // Vertices exist only at sixths, so the fade runs from full alpha at t = 5/6 to zero at t
        // = 1, interpolated across the last band.
        float alpha = closed * (t <= 0.9f ? 1f : 1f - CoveredView.Clamp01((t - 0.9f) / 0.1f));
        return new Color(Plum.X, Plum.Y, Plum.Z, alpha);
    }
}
