using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Game.Director;

/// <summary>
/// Keeps the canvas scale and the "Safe area" rectangle fitted to the window: the reference size (1280 × 720, or
/// 720 × 1280 in portrait gameplay) fits inside the safe area by min-fit, never below 0.05. Applies only on change.
/// </summary>
public sealed class ResponsiveDisplay : Component
{
    private CanvasScaler? scaler;
    private RectTransform? safe;
    private int width, height;
    private Vector4 applied;
    private bool appliedPortrait;

    /// <summary>The safe rectangle last applied: x, y, width, height in pixels, origin bottom-left.</summary>
    public Vector4 SafePixels { get; private set; }

    /// <summary>A night is being played in the portrait layout (set by the director every late frame).</summary>
    public bool PortraitGameplay { get; set; }

    public float ScaleFactor => scaler?.ScaleFactor ?? 1f;

    public void Configure(RectTransform? safeRect)
    {
        safe = safeRect;
        scaler = Node.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.Mode = CanvasScaleMode.ConstantPixelSize;
        Refresh(true);
    }

    protected override void LateUpdate() => Refresh(false);

    public void Refresh(bool force)
    {
        if (safe == null || scaler == null || safe.IsDestroyed) return;
        int sw = Screen.Width, sh = Screen.Height;
        if (sw <= 0 || sh <= 0) return;
        var area = Screen.SafeArea;
        float x = area.X, y = area.Y, w = area.Z, h = area.W;
        if (w < 1 || h < 1) { x = 0; y = 0; w = sw; h = sh; }
        float cx = Math.Clamp(x, 0, sw - 1), cy = Math.Clamp(y, 0, sh - 1);
        float cw = Math.Clamp(x + w, cx + 1, sw) - cx, ch = Math.Clamp(y + h, cy + 1, sh) - cy;
        var rect = new Vector4(cx, cy, cw, ch);
        bool portrait = PortraitGameplay && sh > sw;
        if (!force && sw == width && sh == height && rect == applied && portrait == appliedPortrait) return;
        width = sw; height = sh; applied = rect; SafePixels = rect; appliedPortrait = portrait;
        scaler.ScaleFactor = portrait
            ? MathF.Max(0.05f, MathF.Min(cw / 720f, ch / 1280f))
            : MathF.Max(0.05f, MathF.Min(cw / 1280f, ch / 720f));
        safe.SetAnchors(new Vector2(cx / sw, cy / sh), new Vector2((cx + cw) / sw, (cy + ch) / sh));
        safe.AnchoredPosition = Vector2.Zero;
        safe.SizeDelta = Vector2.Zero;
    }
}
