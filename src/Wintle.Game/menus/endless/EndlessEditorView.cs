using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Localization;

namespace Wintle.Game.Menus.Endless;

/// <summary>
/// Draws the endless editor's model on the kit: the full-screen "Endless rules" panel with its heading, seven tabs,
/// note line and three buttons, and the rows of the page shown, rebuilt whole when the model draws a page. Shown
/// while the page is open; typed text goes back into the model's elements; the view holds no rules of its own.
/// </summary>
public sealed class EndlessEditorView : Component, IPageView
{
    private static readonly Color PanelColour = new(0.035f, 0.04f, 0.055f, 1f);
    private static readonly Color InputColour = new(0.11f, 0.12f, 0.14f, 1f);
    private static readonly Color TabShown = new(0.24f, 0.15f, 0.19f, 1f);
    private static readonly Color TabHidden = new(0.08f, 0.07f, 0.1f, 1f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private EndlessEditor model = null!;
    private LocalizedText heading = null!, note = null!, applyLabel = null!;
    private readonly Button[] tabs = new Button[EndlessEditor.Pages];
    private readonly List<Node> rowNodes = new();
    // Choice buttons' labels with the model element they show, refreshed on a change only.
    private readonly List<(EditorElement Element, LocalizedText Label)> buttonLabels = new();
    private int drawnCount = -1;
    private bool shownOpen;
    private string shownNote = "";

    public EndlessEditor Model => model;
    public Button Apply { get; private set; } = null!;
    public Button Back { get; private set; } = null!;
    public IReadOnlyList<Button> Tabs => tabs;
    /// <summary>The note line's source text (before translation).</summary>
    public string NoteText => note.Source;
    /// <summary>The drawn row objects of the page shown (tests press their buttons).</summary>
    public IReadOnlyList<Node> RowNodes => rowNodes;

    /// <summary>Builds the hidden editor panel on <paramref name="safeArea"/> for <paramref name="editor"/>, as its view.</summary>
    public static EndlessEditorView Build(Node safeArea, EndlessEditor editor)
    {
        var panel = InterfaceKit.Panel(EndlessEditor.PanelName, safeArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, PanelColour);
        var view = panel.Node.AddComponent<EndlessEditorView>();
        view.model = editor;
        view.BuildFrame(panel.Node);
        editor.Changed += view.Sync;
        editor.View = view;
        editor.NavigationRoot = panel.Node;
        panel.Node.SetActive(false);
        return view;
    }

    public void Show(bool shown)
    {
        if (shown == shownOpen) return;
        Node.SetActive(shown);
        shownOpen = shown;
        if (shown)
        {
            InterfaceKit.FocusMenu(Apply);
            Sync();
        }
    }

    private void BuildFrame(Node panel)
    {
        heading = InterfaceKit.Label(EndlessEditor.Heading, panel, TopCentre, new(0, -42), new(1000, 56), 30, TextAnchor.MiddleCenter);
        for (int i = 0; i < tabs.Length; i++)
        {
            int page = i;
            tabs[i] = InterfaceKit.Button(EndlessEditor.PageNames[i], panel, TopCentre, new(154 * i - 462, -104), new(148, 44), () => model.ShowPage(page, true), 17);
        }
        note = InterfaceKit.Label("", panel, BottomCentre, new(0, 115), new(1100, 76), 17, TextAnchor.MiddleCenter);
        Back = InterfaceKit.Button("返回", panel, BottomCentre, new(-360, 46), new(280, 52), () => model.Close(), 20);
        InterfaceKit.Button("恢复默认", panel, BottomCentre, new(0, 46), new(280, 52), () => model.ResetDefaults(), 20);
        Apply = InterfaceKit.Button(EndlessEditor.StartText, panel, BottomCentre, new(360, 46), new(280, 52), () => model.Apply(), 20);
        InterfaceKit.Emphasize(Apply, true);
        applyLabel = InterfaceKit.LabelOf(Apply)!;
    }

    /// <summary>Follows the model while shown: the frame's texts, and the rows when a page was drawn.</summary>
    private void Sync()
    {
        if (!shownOpen) return;
        heading.Text = model.HeadingText;
        applyLabel.Text = model.ApplyText;
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].TargetGraphic is Image face) face.Color = i == model.Page ? TabShown : TabHidden;
        if (model.DrawCount != drawnCount) DrawRows();
        Refresh();
    }

    // Clicks change the note and the choice labels without a redraw; write only what changed.
    protected override void LateUpdate()
    {
        if (!shownOpen) return;
        Refresh();
    }

    private void Refresh()
    {
        if (!ReferenceEquals(shownNote, model.Note))
        {
            shownNote = model.Note;
            note.Text = shownNote;
        }
        foreach (var (element, label) in buttonLabels)
            if (!ReferenceEquals(label.Source, element.Text)) label.Text = element.Text;
    }

    private void DrawRows()
    {
        drawnCount = model.DrawCount;
        var (focusRow, focusWidget) = FocusedRowWidget();
        // Destruction waits for the end of the frame, so a row may be replaced from inside its own click.
        foreach (var node in rowNodes)
        {
            node.SetActive(false);
            node.Scene?.Destroy(node);
        }
        rowNodes.Clear();
        buttonLabels.Clear();
        foreach (var row in model.Rows)
        {
            var rect = InterfaceKit.Rect(row.Name, Node, TopCentre, TopCentre, row.Position, row.Size);
            rowNodes.Add(rect.Node);
            foreach (var element in row.Elements) DrawElement(rect.Node, element);
        }
        if (focusRow >= 0) RestoreFocus(focusRow, focusWidget);
    }

    // A redraw from a row's own button (a visit stepped, a choice cycled) must not drop the keyboard focus with the
    // destroyed row: the focus moves to the widget at the same place in the new rows, else to the page's tab.
    private (int Row, int Widget) FocusedRowWidget()
    {
        var selected = EventSystem.Current?.CurrentSelected;
        if (selected == null) return (-1, 0);
        for (int r = 0; r < rowNodes.Count; r++)
        {
            var widgets = rowNodes[r].GetComponentsInChildren<Selectable>();
            for (int w = 0; w < widgets.Count; w++)
                if (widgets[w].Node == selected) return (r, w);
        }
        return (-1, 0);
    }

    private void RestoreFocus(int row, int widget)
    {
        if (row < rowNodes.Count)
        {
            var widgets = rowNodes[row].GetComponentsInChildren<Selectable>();
            var target = widget < widgets.Count ? widgets[widget] : widgets.Count > 0 ? widgets[0] : null;
            if (target is { Interactable: true })
            {
                EventSystem.Current?.SetSelected(target.Node);
                return;
            }
        }
        InterfaceKit.FocusMenu(tabs[model.Page]);
    }

    private void DrawElement(Node row, EditorElement element)
    {
        var align = element.LeftAligned ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        switch (element.Kind)
        {
            case EditorElementKind.Label:
            {
                var label = InterfaceKit.Label(element.Text, row, Centre, element.Position, element.Size, element.FontSize, align);
                label.Node.Name = element.Name;
                if (element.Literal) { label.Literal = true; label.Text = element.Text; }
                if (element.UserFont) label.Font = UserFont() ?? label.Font;
                if (element.Click != null)
                {
                    label.RaycastTarget = true;
                    var button = label.Node.AddComponent<Button>();
                    button.TargetGraphic = label;
                    button.OnClick.AddListener(element.Click);
                }
                break;
            }
            case EditorElementKind.Button:
            {
                var button = InterfaceKit.Button(element.Text, row, Centre, element.Position, element.Size, element.Click, element.FontSize);
                button.Interactable = element.Interactable;
                if (InterfaceKit.LabelOf(button) is { } label) buttonLabels.Add((element, label));
                break;
            }
            default:
                DrawInput(row, element);
                break;
        }
    }

    /// <summary>A text input: a dark panel, a literal label 20 narrower and 4 lower, the field with its limit and keyboard.</summary>
    private static void DrawInput(Node row, EditorElement element)
    {
        var panel = InterfaceKit.Panel(element.Name, row, Centre, Centre, element.Position, element.Size, InputColour);
        var label = InterfaceKit.Label("", panel.Node, Centre, new(0, -2), new(element.Size.X - 20, element.Size.Y - 4), 18, TextAnchor.MiddleLeft);
        label.Literal = true;
        label.BestFit = false;
        if (element.UserFont) label.Font = UserFont() ?? label.Font;
        var field = panel.Node.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = element.Limit;
        field.KeyboardType = element.Limit <= EndlessEditor.NumberLimit ? KeyboardType.NumbersAndPunctuation : KeyboardType.Default;
        field.SetTextWithoutNotify(element.Text);
        field.Interactable = element.Interactable;
        field.OnValueChanged.AddListener(text => element.Text = text);
        if (element.EndEdit is { } endEdit) field.OnEndEdit.AddListener(text => endEdit(text));
        element.TextReset += text => { if (!field.IsDestroyed) field.SetTextWithoutNotify(text); };
        panel.Node.AddComponent<KeyboardAvoidance>();
    }

    private static Font? userFont;
    private static Font? UserFont() => userFont ??= Font.Load(LocalizedText.UserFontPath);

    protected override void OnDestroy() => model.Changed -= Sync;
}
