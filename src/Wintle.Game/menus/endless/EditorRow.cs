using System.Numerics;

namespace Wintle.Game.Menus.Endless;

/// <summary>What an element of an editor row is drawn as.</summary>
public enum EditorElementKind
{
    Label,
    Input,
    Button,
}

/// <summary>
/// One label, text input or button of an editor row, as the editor's model lays it out (positions in reference
/// pixels relative to the row's centre). The view draws it and writes typed text back into <see cref="Text"/>;
/// the model never touches the kit.
/// </summary>
public sealed class EditorElement
{
    public EditorElement(EditorElementKind kind, string name, string text, Vector2 position, Vector2 size, int fontSize)
    {
        Kind = kind;
        Name = name;
        Text = text;
        Position = position;
        Size = size;
        FontSize = fontSize;
    }

    public EditorElementKind Kind { get; }
    public string Name { get; }
    /// <summary>A label's or button's source text, or an input's current text.</summary>
    public string Text { get; set; }
    public Vector2 Position { get; }
    public Vector2 Size { get; }
    public int FontSize { get; }
    public bool LeftAligned { get; init; }
    /// <summary>Shown as given, never translated (inputs always are).</summary>
    public bool Literal { get; init; }
    /// <summary>Drawn in the user-text font, for names typed in any script.</summary>
    public bool UserFont { get; init; }
    /// <summary>An input's character limit for typing and paste.</summary>
    public int Limit { get; init; }
    public bool Interactable { get; init; } = true;
    /// <summary>A button's action, or a label's when it is a pointer target.</summary>
    public Action? Click { get; init; }
    /// <summary>An input's action when the player finishes editing it, given its text.</summary>
    public Action<string>? EndEdit { get; init; }

    /// <summary>Sets an input's text without raising its editing events (the view mirrors it).</summary>
    public void SetTextWithoutNotify(string text)
    {
        Text = text;
        TextReset?.Invoke(text);
    }

    /// <summary>Raised by <see cref="SetTextWithoutNotify"/> so a drawn input shows the new text.</summary>
    public event Action<string>? TextReset;
}

/// <summary>One row of the endless editor: a named area anchored at the page's top centre, with its elements.</summary>
public sealed class EditorRow
{
    public EditorRow(string name, Vector2 position, Vector2 size)
    {
        Name = name;
        Position = position;
        Size = size;
    }

    public string Name { get; }
    public Vector2 Position { get; }
    public Vector2 Size { get; }
    public List<EditorElement> Elements { get; } = new();

    public EditorElement Add(EditorElement element)
    {
        Elements.Add(element);
        return element;
    }
}
