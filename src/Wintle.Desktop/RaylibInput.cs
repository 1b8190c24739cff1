using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;

namespace Wintle.Desktop;

/// <summary>Copies raylib's keyboard, text and mouse state into the engine's <see cref="Input"/> each frame.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// One key's state this poll. The system's key repeat is no new press: game keys act once per press, and only
    /// text editing reads the repeats.
    /// </summary>
    internal static void Report(Key key, bool pressed, bool repeated, bool down)
    {
        // A press whose release we missed, or a press and release between two polls, still counts once.
        if (pressed && Input.GetKey(key)) Input.Tap(key);
        Input.SetKey(key, down);
        if (pressed && !down) Input.Tap(key);
        if (repeated && down) Input.Repeat(key);
    }

    /// <summary>
    /// One mouse button this poll: whether it is down now, and the presses and releases heard since the last poll. A
    /// button that was up and is up again, but went down and up in between, is one click, where it went down.
    /// </summary>
    internal static void ReportMouse(Engine.Platform.MouseButton button, int code, bool down, ReadOnlySpan<MouseButtonQueue.Event> heard)
    {
        if (!down && !Input.GetMouseButton(button))
        {
            for (int i = 0; i < heard.Length; i++)
            {
                if (heard[i].Button != code || !heard[i].Down) continue;
                for (int j = i + 1; j < heard.Length; j++)
                {
                    if (heard[j].Button != code || heard[j].Down) continue;
                    Input.SetMouse(heard[i].Position);
                    Input.ClickMouse(button);
                    return;
                }
            }
        }
        Input.SetMouseButton(button, down);
    }

    private static readonly (Key Key, KeyboardKey Raylib)[] Map =
    {
        (Key.E, KeyboardKey.E), (Key.Tab, KeyboardKey.Tab), (Key.Q, KeyboardKey.Q), (Key.Space, KeyboardKey.Space),
        (Key.Escape, KeyboardKey.Escape), (Key.F8, KeyboardKey.F8), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End), (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X), (Key.Z, KeyboardKey.Z), (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.F11, KeyboardKey.F11),
    };

    // Keys raylib queued as pressed since the last poll: its pressed test compares two polls, so a tap that went down
    // and up in between (a slow frame) shows only here.
    private static readonly bool[] queued = new bool[512];

    public static void Poll()
    {
        Array.Clear(queued);
        int q;
        while ((q = Raylib.GetKeyPressed()) != 0) if (q > 0 && q < queued.Length) queued[q] = true;
        foreach (var (key, rl) in Map) Report(key, Raylib.IsKeyPressed(rl) || queued[(int)rl], Raylib.IsKeyPressedRepeat(rl), Raylib.IsKeyDown(rl));
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter) || queued[(int)KeyboardKey.KpEnter]) Input.Tap(Key.Enter);
        int c;
        while ((c = Raylib.GetCharPressed()) != 0) Input.AddChar(c);
        Input.SetMouse(Raylib.GetMousePosition());
        var heard = MouseButtonQueue.Take();
        ReportMouse(Engine.Platform.MouseButton.Left, 0, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), heard);
        ReportMouse(Engine.Platform.MouseButton.Right, 1, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right), heard);
        ReportMouse(Engine.Platform.MouseButton.Middle, 2, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle), heard);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.AddWheel(wheel);
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : Clipboard.IBackend
{
    public string Get() => Raylib.GetClipboardText_() ?? string.Empty;
    public void Set(string text) => Raylib.SetClipboardText(text);
}
