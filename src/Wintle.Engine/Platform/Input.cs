using System.Numerics;

namespace Wintle.Engine.Platform;

/// <summary>Keys the game and the interface read.</summary>
public enum Key
{
    None, E, Tab, Q, Space, Escape, F8, Up, Down, Left, Right, Enter, Backspace, Delete, Home, End,
    A, C, V, X, Z, LeftShift, RightShift, LeftControl, RightControl, F11, Count
}

public enum MouseButton { Left, Right, Middle, Count }

/// <summary>One pointer (the mouse is pointer 0) in screen pixels, origin top-left, y down.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    public bool Pressed;
    public bool Released;
}

/// <summary>
/// This frame's input, filled by the host before the frame runs: keys held and pressed, typed text,
/// mouse position, buttons and wheel. Scripted input in tests writes here too.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)Key.Count];
    private static readonly bool[] pressed = new bool[(int)Key.Count];
    private static readonly bool[] released = new bool[(int)Key.Count];
    private static readonly bool[] repeated = new bool[(int)Key.Count];
    private static readonly bool[] mouseHeld = new bool[(int)MouseButton.Count];
    private static readonly bool[] mousePressed = new bool[(int)MouseButton.Count];
    private static readonly bool[] mouseReleased = new bool[(int)MouseButton.Count];
    private static readonly System.Text.StringBuilder typed = new();

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseWheel { get; private set; }

    public static bool GetKey(Key key) => held[(int)key];
    public static bool GetKeyDown(Key key) => pressed[(int)key];
    public static bool GetKeyUp(Key key) => released[(int)key];

    /// <summary>Pressed this frame, or held long enough for the system to repeat it (text editing only).</summary>
    public static bool GetKeyRepeat(Key key) => pressed[(int)key] || repeated[(int)key];
    public static bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => mousePressed[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => mouseReleased[(int)b];

    public static bool Shift => held[(int)Key.LeftShift] || held[(int)Key.RightShift];
    public static bool Control => held[(int)Key.LeftControl] || held[(int)Key.RightControl];

    /// <summary>Characters typed this frame (no control characters).</summary>
    public static string TypedText { get; private set; } = string.Empty;

    /// <summary>The mouse as pointer 0.</summary>
    public static Pointer MousePointer => new()
    {
        Id = 0,
        Position = MousePosition,
        Down = mouseHeld[0],
        Pressed = mousePressed[0],
        Released = mouseReleased[0],
    };

    /// <summary>Starts a new frame of input: pressed and released flags and typed text clear; held state stays.</summary>
    public static void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(repeated);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        typed.Clear();
        TypedText = string.Empty;
        MouseWheel = 0;
        MouseDelta = Vector2.Zero;
    }

    public static void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= held.Length) return;
        if (down && !held[i]) pressed[i] = true;
        if (!down && held[i]) released[i] = true;
        held[i] = down;
    }

    /// <summary>A press and release within one frame (scripted taps).</summary>
    public static void Tap(Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= held.Length) return;
        pressed[i] = true;
        released[i] = true;
    }

    /// <summary>The system repeated a held key this frame.</summary>
    public static void Repeat(Key key)
    {
        int i = (int)key;
        if (i > 0 && i < repeated.Length) repeated[i] = true;
    }

    public static void SetMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public static void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !mouseHeld[i]) mousePressed[i] = true;
        if (!down && mouseHeld[i]) mouseReleased[i] = true;
        mouseHeld[i] = down;
    }

    /// <summary>A press and release within one frame (a click quicker than a poll); the button stays up.</summary>
    public static void ClickMouse(MouseButton b)
    {
        int i = (int)b;
        if ((uint)i >= (uint)mouseHeld.Length) return;
        mousePressed[i] = true;
        mouseReleased[i] = true;
        mouseHeld[i] = false;
    }

    public static void AddWheel(float amount) => MouseWheel += amount;

    public static void AddText(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) typed.Append(c);
        TypedText = typed.ToString();
    }

    public static void AddChar(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF) return;
        if (codepoint >= 0xD800 && codepoint <= 0xDFFF) return;
        typed.Append(char.ConvertFromUtf32(codepoint));
        TypedText = typed.ToString();
    }

    /// <summary>Releases everything (focus lost, tests between cases).</summary>
    public static void Reset()
    {
        Array.Clear(held);
        Array.Clear(mouseHeld);
        BeginFrame();
    }
}
