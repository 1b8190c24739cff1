using Wintle.Engine.Platform;
using Wintle.Game.Night;

namespace Wintle.Game.Menus;

/// <summary>
/// The desktop window mode: a stored choice is restored at start-up; nothing in the game changes it, so a player who
/// never stored one keeps the plain 1280 × 720 window.
/// </summary>
public static class WindowMode
{
    public const string Key = "display.fullscreen";
    public const int WindowWidth = 1280, WindowHeight = 720;

    /// <summary>Applies the stored mode when one is stored; otherwise does nothing.</summary>
    public static void Restore()
    {
        if (!LocalPreferences.HasKey(Key)) return;
        Set(LocalPreferences.GetInt(Key, 0) == 1);
    }

    /// <summary>Full screen at the display's native size, else a 1280 × 720 window; stored and saved.</summary>
    public static void Set(bool full)
    {
        Screen.RequestWindow(full, WindowWidth, WindowHeight);
        LocalPreferences.SetInt(Key, full ? 1 : 0);
        LocalPreferences.Save();
    }
}
