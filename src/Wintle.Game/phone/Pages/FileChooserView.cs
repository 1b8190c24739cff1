using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The in-game file chooser on the kit: the folder's path line, parent and filter, a page of entries, the note, the
/// page arrows and cancel, placed wide on a landscape screen and narrow in a window taller than wide.
/// </summary>
public sealed class FileChooserView : IPageView
{
    public const int ChooserRows = FileChooserPage.Rows;
    public const string ParentText = "上一级";
    public const string VideosOnlyText = "只显示视频";
    public const string AllFilesText = "显示全部文件";
    public const string GoText = "前往";
    public const string FolderSuffix = "  /";

    private readonly FileChooserPage page;
    private DisplayNode chooserView = null!, chooserNote = null!, chooserFilter = null!, chooserPage = null!;
    private DisplayNode chooserHeading = null!, chooserPathPanel = null!, chooserGo = null!, chooserParent = null!;
    private DisplayNode chooserUp = null!, chooserDown = null!, chooserCancel = null!;
    private Localization.LocalizedText chooserPathLabel = null!;
    private readonly DisplayNode[] chooserRows = new DisplayNode[ChooserRows];
    private InputField chooserPath = null!;
    private int shownChooserVersion = -1, shownChooserOffset = -1;
    private string shownChooserFolder = "";
    private int chooserNarrow = -1, chooserNoteInList = -1;

    /// <summary>Below this width (canvas units) the chooser takes its narrow, portrait placement.</summary>
    public const float ChooserNarrowWidth = 1100;

    // Under the list, above the bottom row's buttons; with no list, where the list would begin.
    private const float NoteUnderList = -622, NoteInList = -260;

    public InputField ChooserPathField => chooserPath;
    public string ChooserRowText(int i) => chooserRows[i].Label!.TextLabel!.Text;
    public bool ChooserRowShown(int i) => chooserRows[i].ActiveSelf;
    public string ChooserNoteText => chooserNote.Text;
    public DisplayNode ChooserNote => chooserNote;

    /// <summary>Every control and line of the chooser but its note (tests check where they lie).</summary>
    public IEnumerable<DisplayNode> ChooserControls =>
        new[] { chooserHeading, chooserPathPanel, chooserGo, chooserParent, chooserFilter, chooserPage, chooserUp, chooserDown, chooserCancel }.Concat(chooserRows);

    public FileChooserView(FileChooserPage page, DisplayBuilder ui, DisplayNode safe)
    {
        this.page = page;
        var top = new Vector2(0.5f, 1);
        chooserView = ui.FillPanel(safe, FileChooserPage.PanelName, new Color(0.03f, 0.034f, 0.048f, 1f), true);
        chooserHeading = ui.Label(chooserView, VideoFileChooser.Heading, top, new(0, -48), new(900, 50), 28, titleFont: true);
        chooserPathPanel = ui.Panel(chooserView, "Chooser path", top, new(-70, -108), new(880, 44), new Color(0.12f, 0.11f, 0.15f, 0.95f));
        chooserPathLabel = InterfaceKit.Label("", chooserPathPanel.Node, new(0.5f, 0.5f), new(0, -1), new(860, 40), 17, TextAnchor.MiddleLeft);
        chooserPathLabel.Literal = true;
        chooserPathLabel.BestFit = false;
        chooserPath = chooserPathPanel.Node.AddComponent<InputField>();
        chooserPath.TextComponent = chooserPathLabel;
        chooserPath.CharacterLimit = 4096;
        chooserPath.OnSubmit.AddListener(t => page.Submit(t));
        chooserGo = ui.Button(chooserView, GoText, top, new(440, -108), new(120, 44), 18, () => page.Submit(chooserPath.Text));
        chooserParent = ui.Button(chooserView, ParentText, top, new(-420, -162), new(180, 42), 17, page.Parent);
        chooserFilter = ui.Button(chooserView, AllFilesText, top, new(-220, -162), new(200, 42), 17, page.ToggleFilter);
        chooserPage = ui.Label(chooserView, "", top, new(330, -162), new(300, 42), 16, null, TextAnchor.MiddleRight);
        for (int i = 0; i < ChooserRows; i++)
        {
            int row = i;
            var b = ui.Button(chooserView, "", top, new(0, -214 - 46 * i), new(1000, 42), 18, () => page.Activate(row));
            b.Label!.TextLabel!.Literal = true;
            b.Label.TextLabel.Alignment = TextAnchor.MiddleLeft;
            b.Label.TextLabel.Font = UserFont() ?? b.Label.TextLabel.Font;
            chooserRows[i] = b;
        }
        chooserNote = ui.Label(chooserView, "", top, new(0, NoteUnderList), new(900, 34), 18);
        chooserUp = ui.Button(chooserView, "▲", top, new(-330, -668), new(120, 48), 20, () => page.Scroll(-ChooserRows));
        chooserDown = ui.Button(chooserView, "▼", top, new(-190, -668), new(120, 48), 20, () => page.Scroll(ChooserRows));
        chooserCancel = ui.Button(chooserView, "取消", top, new(260, -668), new(320, 54), 21, page.Cancel);
        chooserView.SetActive(false);
        page.View = this;
        page.NavigationRoot = chooserView.Node;
    }


    public void Show(bool shown)
    {
        chooserView.SetActive(shown);
        if (!shown) return;
        shownChooserVersion = -1;
        shownChooserFolder = "";
        Refresh();
        InterfaceKit.FocusMenu(chooserRows[0].ActiveSelf ? chooserRows[0].Button : null);
    }

    /// <summary>Drawn over everything else on the safe area.</summary>
    public void BringToFront() => chooserView.Node.SetAsLastSibling();

    /// <summary>
    /// Places the chooser for the canvas it is on: the wide placement of a landscape screen, or a narrow one (a window
    /// taller than wide, whose canvas is 720 units across) with every control inside the width.
    /// </summary>
    private void PlaceChooser(bool narrow)
    {
        int n = narrow ? 1 : 0;
        if (n == chooserNarrow) return;
        chooserNarrow = n;
        chooserHeading.Rect.SizeDelta = new Vector2(narrow ? 660 : 900, 50);
        Place(chooserPathPanel, narrow ? new(-60, -108) : new(-70, -108), narrow ? new(560, 44) : new(880, 44));
        chooserPathLabel.RectTransform.SizeDelta = new Vector2(narrow ? 540 : 860, 40);
        Place(chooserGo, narrow ? new(285, -108) : new(440, -108), narrow ? new(110, 44) : new(120, 44));
        Place(chooserParent, narrow ? new(-235, -162) : new(-420, -162), narrow ? new(170, 42) : new(180, 42));
        Place(chooserFilter, narrow ? new(-40, -162) : new(-220, -162), new(200, 42));
        Place(chooserPage, narrow ? new(235, -162) : new(330, -162), narrow ? new(190, 42) : new(300, 42));
        foreach (var row in chooserRows) Place(row, row.Rect.AnchoredPosition, new(narrow ? 660 : 1000, 42));
        chooserNote.Rect.SizeDelta = new Vector2(narrow ? 660 : 900, 34);
        Place(chooserUp, narrow ? new(-270, -668) : new(-330, -668), narrow ? new(110, 48) : new(120, 48));
        Place(chooserDown, narrow ? new(-150, -668) : new(-190, -668), narrow ? new(110, 48) : new(120, 48));
        Place(chooserCancel, narrow ? new(205, -668) : new(260, -668), narrow ? new(250, 54) : new(320, 54));
    }

    /// <summary>Moves a control; a button's label keeps the kit's margins inside it.</summary>
    private static void Place(DisplayNode node, Vector2 position, Vector2 size)
    {
        node.Rect.AnchoredPosition = position;
        node.Rect.SizeDelta = size;
        if (node.Button != null && node.Label != null) node.Label.Rect.SizeDelta = new Vector2(size.X - 12, size.Y - 6);
    }

    private static Font? userFont;
    private static Font? UserFont() => userFont ??= Font.Load(Localization.LocalizedText.UserFontPath);

    /// <summary>While open: the placement, then the folder's page of entries where the chooser or the page changed.</summary>
    public void Refresh()
    {
        PlaceChooser(chooserView.Rect.WorldRect.Width is > 0 and < ChooserNarrowWidth);
        var c = page.Chooser;
        if (c == null || (c.Version == shownChooserVersion && page.Offset == shownChooserOffset)) return;
        shownChooserVersion = c.Version;
        shownChooserOffset = page.Offset;
        // A new folder shows its path; a typed path that leads nowhere stays, to be mended.
        if (!string.Equals(c.Folder, shownChooserFolder, StringComparison.Ordinal))
        {
            shownChooserFolder = c.Folder;
            if (!chooserPath.IsFocused) chooserPath.SetTextWithoutNotify(c.Folder);
        }
        chooserFilter.Label!.Text = c.VideosOnly ? AllFilesText : VideosOnlyText;
        chooserNote.Text = c.Note;
        int count = c.Entries.Count;
        int inList = count == 0 ? 1 : 0;
        if (inList != chooserNoteInList)
        {
            chooserNoteInList = inList;
            chooserNote.Rect.AnchoredPosition = new Vector2(0, inList == 1 ? NoteInList : NoteUnderList);
        }
        for (int i = 0; i < ChooserRows; i++)
        {
            int at = page.Offset + i;
            var row = chooserRows[i];
            row.SetActive(at < count);
            if (at >= count) continue;
            var e = c.Entries[at];
            row.Label!.Text = e.Folder ? e.Name + FolderSuffix : e.Name + "  ·  " + VideoImportPolicy.SizeLabel(e.Bytes);
        }
        int pagesCount = Math.Max(1, (count + ChooserRows - 1) / ChooserRows);
        chooserPage.TextLabel!.Literal = true;
        chooserPage.Text = (page.Offset / ChooserRows + 1) + " / " + pagesCount;
    }
}
