/*
 * Builds the file chooser's controls and mirrors the picker's chooser in them. The folder,
 * entries, filter and note belong to that chooser; the only browsing state kept here is the offset
 * of the page shown. Buttons and the path line change the chooser or the offset and draw nothing
 * themselves. RefreshChooser then compares the chooser's version and the offset with those last
 * drawn, and refills the rows if either differs. Opening the page resets both, so it starts on the
 * first page with a full redraw.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

// The in-game file chooser's view: the folder's path line, parent and filter, a page of entries, and cancel.
public sealed partial class PhoneControls
{
    /// <summary>
    /// Serves as the number of row nodes, the scroll step and the divisor of the page counter, so
    /// the three stay in step.
    /// </summary>
    public const int ChooserRows = 9;
    public const string ParentText = "上一级";
    public const string VideosOnlyText = "只显示视频";
    public const string AllFilesText = "显示全部文件";
    public const string GoText = "前往";
    public const string FolderSuffix = "  /";

    private DisplayNode chooserView = null!, chooserNote = null!, chooserFilter = null!, chooserPage = null!;
    private readonly DisplayNode[] chooserRows = new DisplayNode[ChooserRows];
    private InputField chooserPath = null!;
    /// <summary>
    /// The offset is the index of the first entry shown, a multiple of ChooserRows. The shown
    /// values record what was last drawn; -1 is no possible offset, so the first refresh is not
    /// skipped.
    /// </summary>
    private int chooserOffset, shownChooserVersion = -1, shownChooserOffset = -1;

    public InputField ChooserPathField => chooserPath;
    /// <summary>
    /// A hidden row keeps the text of its last use, so ask ChooserRowShown first.
    /// </summary>
    public string ChooserRowText(int i) => chooserRows[i].Label!.TextLabel!.Text;
    public bool ChooserRowShown(int i) => chooserRows[i].ActiveSelf;
    public string ChooserNoteText => chooserNote.Text;

    private void BuildChooser(DisplayNode safe)
    {
        var top = new Vector2(0.5f, 1);
        chooserView = ui.FillPanel(safe, FileChooserPage.PanelName, new Color(0.03f, 0.034f, 0.048f, 1f), true);
        ui.Label(chooserView, VideoFileChooser.Heading, top, new(0, -48), new(900, 50), 28, titleFont: true);
        var pathPanel = ui.Panel(chooserView, "Chooser path", top, new(-70, -108), new(880, 44), new Color(0.12f, 0.11f, 0.15f, 0.95f));
        var pathLabel = InterfaceKit.Label("", pathPanel.Node, new(0.5f, 0.5f), new(0, -1), new(860, 40), 17, TextAnchor.MiddleLeft);
        pathLabel.Literal = true;
        pathLabel.BestFit = false;
        chooserPath = pathPanel.Node.AddComponent<InputField>();
        chooserPath.TextComponent = pathLabel;
        chooserPath.CharacterLimit = 4096;
        // The picker is looked up when the handler runs, here and in the buttons below, so the
        // view can be built without one and input then does nothing.
        chooserPath.OnSubmit.AddListener(t => picker?.Chooser.Submit(t));
        ui.Button(chooserView, GoText, top, new(440, -108), new(120, 44), 18, () => picker?.Chooser.Submit(chooserPath.Text));
        // Back to the first page, because the new list may be shorter: an offset of 18 over 5
        // entries would hide every row.
        ui.Button(chooserView, ParentText, top, new(-420, -162), new(180, 42), 17, () => { picker?.Chooser.Parent(); chooserOffset = 0; });
        chooserFilter = ui.Button(chooserView, AllFilesText, top, new(-220, -162), new(200, 42), 17, () => { picker?.Chooser.ToggleFilter(); chooserOffset = 0; });
        chooserPage = ui.Label(chooserView, "", top, new(330, -162), new(300, 42), 16, null, TextAnchor.MiddleRight);
        for (int i = 0; i < ChooserRows; i++)
        {
            // Each handler needs its own copy. The loop variable is shared, and would be 9 for all
            // of them by the time of a press.
            int row = i;
            var b = ui.Button(chooserView, "", top, new(0, -214 - 46 * i), new(1000, 42), 18, () => ActivateRow(row));
            b.Label!.TextLabel!.Literal = true;
            b.Label.TextLabel.Alignment = TextAnchor.MiddleLeft;
            // Keeps the label's own font when the user font does not load.
            b.Label.TextLabel.Font = UserFont() ?? b.Label.TextLabel.Font;
            chooserRows[i] = b;
        }
        chooserNote = ui.Label(chooserView, "", new(0.5f, 0.5f), new(0, 40), new(900, 60), 19);
        var bottom = new Vector2(0.5f, 0);
        ui.Button(chooserView, "▲", bottom, new(-330, 52), new(120, 48), 20, () => Scroll(-ChooserRows));
        ui.Button(chooserView, "▼", bottom, new(-190, 52), new(120, 48), 20, () => Scroll(ChooserRows));
        ui.Button(chooserView, "取消", bottom, new(260, 52), new(320, 54), 21, () => picker?.CancelChoosing());
        chooserView.SetActive(false);
        Chooser.View = new ChooserView(this);
        Chooser.NavigationRoot = chooserView.Node;
    }

    private sealed class ChooserView(PhoneControls owner) : IPageView
    {
        public void Show(bool shown)
        {
            owner.chooserView.SetActive(shown);
            if (!shown) return;
            owner.chooserOffset = 0;
            // Forces a redraw even if the chooser has not changed since it was last shown.
            owner.shownChooserVersion = -1;
            owner.RefreshChooser();
            // Must follow the refresh, which decides whether the first row is active. An empty
            // list leaves no row to focus.
            InterfaceKit.FocusMenu(owner.chooserRows[0].ActiveSelf ? owner.chooserRows[0].Button : null);
        }
    }

    /// <summary>Shows a folder in the open chooser (the path line's Enter, and scripts).</summary>
    public void ChooseFolder(string folder) => picker?.Chooser.Show(folder);

    /// <summary>Chooses a file as the chooser's list or path line would.</summary>
    public void ChooseFile(string file) => picker?.Chooser.Submit(file);

    /// <summary>
    /// Shared by all rows and loaded on first use. A load that gave null is tried again at the next
    /// call.
    /// </summary>
    private static Font? userFont;
    private static Font? UserFont() => userFont ??= Font.Load(Localization.LocalizedText.UserFontPath);

    private void Scroll(int rows)
    {
        int count = picker?.Chooser.Entries.Count ?? 0;
        // The upper limit is the start of the last page. With 20 entries it is 19 / 9 * 9 = 18,
        // with 18 entries it is 9, and an empty list gives 0.
        chooserOffset = Math.Clamp(chooserOffset + rows, 0, Math.Max(0, (count - 1) / ChooserRows * ChooserRows));
    }

    private void ActivateRow(int row)
    {
        var c = picker?.Chooser;
        if (c == null) return;
        // A changed version means the list was replaced, as when a folder opens, so the page goes
        // back to the first. Otherwise the player's place is kept. Row 2 of the second page is
        // entry 11.
        int before = c.Version;
        c.Activate(chooserOffset + row);
        if (c.Version != before) chooserOffset = 0;
    }

    private void RefreshChooser()
    {
        var c = picker?.Chooser;
        if (c == null || (c.Version == shownChooserVersion && chooserOffset == shownChooserOffset)) return;
        // Worked out before the next line overwrites the version it compares with.
        bool folderChanged = c.Version != shownChooserVersion;
        shownChooserVersion = c.Version;
        shownChooserOffset = chooserOffset;
        // A path line being typed in is left alone.
        if (folderChanged && !chooserPath.IsFocused) chooserPath.SetTextWithoutNotify(c.Folder);
        // The caption names the list a press would switch to, not the one shown.
        chooserFilter.Label!.Text = c.VideosOnly ? AllFilesText : VideosOnlyText;
        chooserNote.Text = c.Note;
        int count = c.Entries.Count;
        for (int i = 0; i < ChooserRows; i++)
        {
            int at = chooserOffset + i;
            var row = chooserRows[i];
            // Rows past the end are hidden, not removed: with 20 entries at offset 18, rows 0 and
            // 1 show and the other seven do not.
            row.SetActive(at < count);
            if (at >= count) continue;
            var e = c.Entries[at];
            row.Label!.Text = e.Folder ? e.Name + FolderSuffix : e.Name + "  ·  " + VideoImportPolicy.SizeLabel(e.Bytes);
        }
        // Rounds up, so 20 entries make 3 pages and 18 make 2. An empty folder still counts as one
        // page and reads "1 / 1".
        int pagesCount = Math.Max(1, (count + ChooserRows - 1) / ChooserRows);
        chooserPage.TextLabel!.Literal = true;
        chooserPage.Text = (chooserOffset / ChooserRows + 1) + " / " + pagesCount;
    }
}
