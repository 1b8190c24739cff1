/*
 * Keeps an edited string with two UTF-16 indices, the caret and the anchor, and treats the span
 * between them as the selection. Being selected or pressed starts an edit; while it runs, typed
 * keys and clipboard actions change the string through Insert, whereas assignments from code go
 * through SetText. Both copy the result into the label, which also does the measuring: it turns a
 * pointer x into an index, an index into an x, and holds the scroll. InputCaret keeps no state of
 * its own and reads the field and its label each time it draws.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;

namespace Wintle.Engine.Interface;

public enum KeyboardType { Default, NumbersAndPunctuation }

/// <summary>
/// A single-line text input over a <see cref="TextLabel"/>: caret, selection (Shift with arrows, Home and End, Ctrl+A,
/// pointer drag), copy, cut and paste through the clipboard, horizontal scrolling with the text cut to its box.
/// The character limit (UTF-16 units) applies to typing and paste only and never splits a surrogate pair. Enter and
/// losing the focus end the edit (<see cref="OnEndEdit"/>), Enter also submits. Space and Tab are typed as text or
/// left to the game; they never submit.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IDragHandler, IUpdateSelectedHandler
{
    private string text = string.Empty;
    private TextLabel? label;
    private InputCaret? caretGraphic;
    /// <summary>
    /// Both stay within 0 and the text's length, and equal values mean no selection. The anchor is
    /// the end that stays put while the selection grows, so it may lie on either side of the caret.
    /// </summary>
    private int caret, anchor;
    private bool focused;
    /// <summary>
    /// Real time, in seconds, at which the present blink cycle began; resetting it shows the caret
    /// at once.
    /// </summary>
    private double blinkStart;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public KeyboardType KeyboardType { get; set; }
    public Color SelectionColor { get; set; } = new(0.66f, 0.56f, 0.58f, 0.55f);
    public Color CaretColor { get; set; } = new(0.95f, 0.92f, 0.88f, 1f);

    public bool IsFocused => focused;
    public int CaretPosition => caret;
    public int SelectionAnchor => anchor;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public TextLabel? TextComponent
    {
        get => label;
        set
        {
            label = value;
            if (label == null) return;
            // Caret and pointer positions are measured along one line, so the label must not wrap.
            label.Wrap = false;
            label.TruncateVertically = false;
            label.ClipToRect = true;
            label.Text = text;
            // The caret's node is made once and reused when another label is assigned; only its
            // clip source changes then.
            if (caretGraphic == null)
            {
                var node = new Scene.Node("Caret", label.Node.Parent ?? Node);
                node.Layer = label.Node.Layer;
                var rt = node.AddComponent<RectTransform>();
                // Anchors at 0 and 1 with no size delta fill the parent's rectangle.
                rt.SetAnchors(Vector2.Zero, Vector2.One);
                rt.SizeDelta = Vector2.Zero;
                node.SiblingIndex = label.Node.SiblingIndex;
                caretGraphic = node.AddComponent(new InputCaret(this));
                // Stretched over its parent, it would otherwise catch presses meant for the field.
                caretGraphic.RaycastTarget = false;
            }
            caretGraphic.ClipTo = label;
        }
    }

    /// <summary>The text; setting it is not held to the character limit and raises <see cref="OnValueChanged"/> on a change.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null counts as empty. The caret and anchor are clamped, not reset: a caret at 5 goes to 3
    /// when the text becomes "abc". The label is updated before the event, so handlers find both in
    /// step.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        FixSurrogates();
        if (label != null) label.Text = text;
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// A kept index can land between the halves of a pair in the new text; it then moves back one
    /// unit, in front of the pair. Indices must already be clamped, since the text is read at them.
    /// </summary>
    private void FixSurrogates()
    {
        if (caret > 0 && caret < text.Length && char.IsLowSurrogate(text[caret]) && char.IsHighSurrogate(text[caret - 1])) caret--;
        if (anchor > 0 && anchor < text.Length && char.IsLowSurrogate(text[anchor]) && char.IsHighSurrogate(text[anchor - 1])) anchor--;
    }

    /// <summary>
    /// A new edit selects the whole text, so typing replaces it. During an edit this only restarts
    /// the blink and leaves the selection alone.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsUsable) return;
        if (!focused)
        {
            focused = true;
            anchor = 0;
            caret = text.Length;
        }
        blinkStart = Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>
    /// The flag is cleared before the event, so losing the focus after Enter, or a handler that
    /// disables the field, does not raise OnEndEdit twice.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        // Ends the edit first, so OnEndEdit handlers still see the field as selected.
        DeactivateInputField();
        base.OnDeselect();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsUsable || e.Button != MouseButton.Left) return;
        ActivateInputField();
        // Replaces the select-all that activation may just have made, and sets the point a drag
        // extends from.
        caret = anchor = IndexAt(e.Position);
        blinkStart = Time.RealtimeSinceStartupAsDouble;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!focused) return;
        caret = IndexAt(e.Position);
        Reveal();
    }

    /// <summary>
    /// Pixels become canvas units relative to the label's left edge: x 300 at scale 2 with the
    /// label at 100 gives 50. The label adds its own scroll.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        if (label == null) return text.Length;
        var canvas = Canvas.Of(Node);
        float x = screen.X / (canvas?.ScaleFactor ?? 1f) - label.RectTransform.WorldRect.X;
        int i = Math.Clamp(label.CharIndexAt(x), 0, text.Length);
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i])) i--;
        return i;
    }

    /// <summary>Keys while selected. Returns true to keep the arrows from navigation.</summary>
    public bool OnUpdateSelected()
    {
        if (!IsUsable) return false;
        // Selected but not editing, as after Enter: only Enter is taken, and the arrows are left
        // to navigation.
        if (!focused)
        {
            if (Input.GetKeyDown(Key.Enter)) { ActivateInputField(); return true; }
            return false;
        }
        bool shift = Input.Shift, ctrl = Input.Control;
        bool acted = false;
        // OnEndEdit comes before OnSubmit, and the text is read again in between, so a change made
        // by an end-edit handler is what gets submitted.
        if (Input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            OnSubmit.Invoke(text);
            return true;
        }
        // Typed text is ignored while Ctrl is held, so shortcuts insert nothing.
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) { anchor = 0; caret = text.Length; acted = true; }
            // Without a selection the clipboard keeps its content.
            if (Input.GetKeyDown(Key.C) && caret != anchor) { Clipboard.Text = SelectedText; acted = true; }
            if (Input.GetKeyDown(Key.X) && caret != anchor) { Clipboard.Text = SelectedText; Insert(string.Empty); acted = true; }
            if (Input.GetKeyDown(Key.V)) { Insert(SingleLine(Clipboard.Text)); acted = true; }
        }
        else if (Input.TypedText.Length > 0)
        {
            Insert(Input.TypedText);
            acted = true;
        }
        // With no selection, the anchor is put before the preceding character and the span removed
        // by an empty Insert. A surrogate pair counts as one character: with a pair at 1 and 2, a
        // caret at 3 sets the anchor to 1.
        if (Input.GetKeyRepeat(Key.Backspace))
        {
            if (caret != anchor) Insert(string.Empty);
            else if (caret > 0) { anchor = caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1); Insert(string.Empty); }
            acted = true;
        }
        if (Input.GetKeyRepeat(Key.Delete))
        {
            if (caret != anchor) Insert(string.Empty);
            else if (caret < text.Length) { anchor = caret + (caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1); Insert(string.Empty); }
            acted = true;
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping: for 2 to
        // 5, Left goes to 2 and Right to 5.
        if (Input.GetKeyRepeat(Key.Left)) { MoveCaret(caret != anchor && !shift ? SelectionStart : Step(caret, -1), shift); acted = true; }
        if (Input.GetKeyRepeat(Key.Right)) { MoveCaret(caret != anchor && !shift ? SelectionEnd : Step(caret, 1), shift); acted = true; }
        if (Input.GetKeyRepeat(Key.Home)) { MoveCaret(0, shift); acted = true; }
        if (Input.GetKeyRepeat(Key.End)) { MoveCaret(text.Length, shift); acted = true; }
        if (acted) { blinkStart = Time.RealtimeSinceStartupAsDouble; Reveal(); }
        // Up and Down still move the focus away (which ends the edit).
        return !(Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down));
    }

    private int Step(int at, int dir)
    {
        if (dir < 0) return at <= 0 ? 0 : at - (at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? 2 : 1);
        return at >= text.Length ? text.Length : at + (at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? 2 : 1);
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
    }

    /// <summary>
    /// The two-unit line break is replaced first, so it gives one space, not two.
    /// </summary>
    private static string SingleLine(string s) => s.IndexOfAny(new[] { '\r', '\n', '\t' }) < 0 ? s : s.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');

    /// <summary>Replaces the selection with <paramref name="insert"/>, held to the character limit.</summary>
    public void Insert(string insert)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0)
        {
            // The selected units count as free: limit 10, length 10 and 3 selected leave room for
            // 3. Text set from code may exceed the limit, making this negative; the selection is
            // then still removed, with nothing put in.
            int room = CharacterLimit - (text.Length - (end - start));
            if (room <= 0) insert = string.Empty;
            else if (insert.Length > room)
            {
                int cut = room;
                // Drops a high surrogate whose other half would be cut off.
                if (char.IsHighSurrogate(insert[cut - 1])) cut--;
                insert = insert.Substring(0, cut);
            }
            if (insert.Length == 0 && start == end) return;
        }
        string next = text.Substring(0, start) + insert + text.Substring(end);
        caret = anchor = start + insert.Length;
        if (next != text)
        {
            text = next;
            if (label != null) label.Text = text;
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Scrolls the text so the caret stays inside the box.</summary>
    private void Reveal()
    {
        if (label == null) return;
        float width = label.RectTransform.WorldRect.Width;
        float x = label.CaretX(caret);
        float scroll = label.ScrollX;
        // Keeps 2 units free for the caret at the right: width 100 and caret x 150 scroll to 52.
        if (x - scroll > width - 2) scroll = x - width + 2;
        if (x - scroll < 0) scroll = x;
        float total = label.CaretX(text.Length);
        // After a deletion, pulls the text back so no gap is left at the right: width 100, total
        // 120 and scroll 60 become 22.
        if (total - scroll < width - 2) scroll = Math.Max(0, total - width + 2);
        label.ScrollX = Math.Max(0, scroll);
    }

    /// <summary>
    /// Even phases of 0.53 seconds show the caret, odd ones hide it: 0.6 seconds after a reset it
    /// is hidden.
    /// </summary>
    internal bool CaretVisible => focused && ((int)((Time.RealtimeSinceStartupAsDouble - blinkStart) / 0.53) & 1) == 0;
    internal TextLabel? Label => label;
}

/// <summary>Draws an input field's selection and blinking caret inside its text's box.</summary>
internal sealed class InputCaret : Graphic
{
    private readonly InputField owner;

    public InputCaret(InputField field) => owner = field;

    /// <summary>Only a selection that runs past the box needs cutting; the caret is kept inside by scrolling.</summary>
    public override bool NeedsClip => owner.Label is { } l && owner.IsFocused && owner.SelectionStart != owner.SelectionEnd && l.NeedsClip;

    protected internal override void Emit(in EmitContext ctx)
    {
        var label = owner.Label;
        if (label == null || !owner.IsFocused) return;
        var r = label.RectTransform.WorldRect;
        var lay = label.Layout;
        float lineH = (label.Font.Ascent - label.Font.Descent) * lay.FontSize;
        // Alignments run three to a row: 0 is top, 1 middle, 2 bottom. In the middle row, a box
        // from 10 to 40 with line height 20 puts the top at 35 and the bottom at 15.
        int row = (int)label.Alignment / 3;
        float top = row == 0 ? r.YMax : row == 1 ? r.Y + (r.Height + lineH) * 0.5f : r.Y + lineH;
        float bottom = top - lineH;
        ctx.List.SetState(null);
        if (owner.SelectionStart != owner.SelectionEnd)
        {
            // CaretX measures before scrolling, so the scroll is taken off here.
            float x0 = r.X + label.CaretX(owner.SelectionStart) - label.ScrollX, x1 = r.X + label.CaretX(owner.SelectionEnd) - label.ScrollX;
            ctx.List.AddQuad(ctx.X(x0), ctx.Y(top), ctx.X(x1), ctx.Y(bottom), 0, 0, 1, 1, owner.SelectionColor);
        }
        if (owner.CaretVisible)
        {
            float x = r.X + label.CaretX(owner.CaretPosition) - label.ScrollX;
            // Snapped to a whole pixel and at least one wide: scale 0.5 gives 1, scale 2 gives 3.
            float px = MathF.Round(ctx.X(x));
            ctx.List.AddQuad(px, ctx.Y(top), px + MathF.Max(1f, ctx.Scale * 1.5f), ctx.Y(bottom), 0, 0, 1, 1, owner.CaretColor);
        }
    }
}
