using System.Numerics;

namespace Wintle.Engine.Interface;

/// <summary>
/// The on-screen keyboard's state: never shown on the desktop, so these stay at their defaults there; a touch
/// platform (or a test) sets them. Area is in screen pixels with the origin at the bottom-left.
/// </summary>
public static class SoftKeyboard
{
    public static bool Visible { get; set; }
    /// <summary>x, y, width, height; a zero height means the platform reports no area.</summary>
    public static Vector4 Area { get; set; }

    public static void Reset() { Visible = false; Area = Vector4.Zero; }
}
