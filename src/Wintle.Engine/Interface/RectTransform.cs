using System.Numerics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

/// <summary>An axis-aligned rectangle in canvas units, origin bottom-left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The anchored rectangle of an interface node: anchors inside the parent's rectangle, a pivot, the anchored position
/// and the size delta. The canvas lays the tree out before input and before drawing; <see cref="WorldRect"/> then holds
/// the rectangle in canvas units. Nodes without one take their parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    protected override bool WantsUpdate => false;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Version++; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Version++; } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Version++; } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Version++; } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Version++; } }

    /// <summary>Grows on every change of the five values.</summary>
    public int Version { get; private set; }

    /// <summary>The rectangle in canvas units, as of the last layout.</summary>
    public UiRect WorldRect { get; internal set; }

    /// <summary>The rectangle relative to the pivot, like a local mesh space.</summary>
    public UiRect LocalRect => new(-pivot.X * WorldRect.Width, -pivot.Y * WorldRect.Height, WorldRect.Width, WorldRect.Height);

    /// <summary>The rectangle this one would have inside <paramref name="parent"/>.</summary>
    public UiRect Resolve(UiRect parent)
    {
        float minX = parent.X + anchorMin.X * parent.Width, minY = parent.Y + anchorMin.Y * parent.Height;
        float maxX = parent.X + anchorMax.X * parent.Width, maxY = parent.Y + anchorMax.Y * parent.Height;
        float w = maxX - minX + sizeDelta.X, h = maxY - minY + sizeDelta.Y;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; Version++; }

    /// <summary>The four corners in screen pixels (origin top-left, y down): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = Canvas.Of(Node);
        float s = canvas?.ScaleFactor ?? 1f;
        float h = canvas?.PixelHeight ?? Platform.Screen.Height;
        var r = WorldRect;
        corners[0] = new Vector2(r.X * s, h - r.Y * s);
        corners[1] = new Vector2(r.X * s, h - r.YMax * s);
        corners[2] = new Vector2(r.XMax * s, h - r.YMax * s);
        corners[3] = new Vector2(r.XMax * s, h - r.Y * s);
    }
}
