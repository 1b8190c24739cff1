using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director;

/// <summary>The title's "Nightfall shade": a dark gradient from the left edge, nearly opaque there and almost clear at the right.</summary>
public sealed class MenuShade : MeshGraphic
{
    public static readonly float[] Stops = { 0f, 0.3f, 0.56f, 1f };
    public static readonly float[] Alphas = { 0.96f, 0.88f, 0.28f, 0.03f };
    public static readonly Color Shade = new(0.055f, 0.061f, 0.078f);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.LocalRect;
        for (int i = 0; i < Stops.Length; i++)
        {
            float x = r.X + r.Width * Math.Clamp(Stops[i], 0f, 1f);
            // Through 8-bit colour, as the vertex stores it.
            var c = Shade.WithAlpha(Texture2D.ToByte(Alphas[i]) / 255f);
            vh.AddVert(new Vector2(x, r.Y), c, new Vector2(0, 0));
            vh.AddVert(new Vector2(x, r.YMax), c, new Vector2(0, 1));
        }
        for (int i = 0; i + 1 < Stops.Length; i++)
        {
            vh.AddTriangle(2 * i, 2 * i + 1, 2 * i + 2);
            vh.AddTriangle(2 * i + 2, 2 * i + 1, 2 * i + 3);
        }
    }
}
