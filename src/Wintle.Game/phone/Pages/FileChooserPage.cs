using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The in-game file chooser as a page, above the import overlay while the picker waits for a choice: which page of
/// the folder's entries shows, moving through them, opening a folder or choosing a file, and cancelling. The folder,
/// its entries and the filter are the picker's chooser's. Escape cancels.
/// </summary>
public sealed class FileChooserPage : Page<FileChooserView>
{
    public const string PanelName = "Choose a video file";
    public const int Rows = 9;

    private readonly PhoneControls controls;
    private readonly PageStack pages;

    public FileChooserPage(PhoneControls controls, PageStack pages) : base(PanelName)
    {
        this.controls = controls;
        this.pages = pages;
    }

    public override bool Modal => true;

    /// <summary>The first entry shown: a whole page of <see cref="Rows"/> at a time.</summary>
    public int Offset { get; private set; }

    public VideoFileChooser? Chooser => controls.Picker?.Chooser;

    public override bool Back()
    {
        Cancel();
        return true;
    }

    public void Cancel() => controls.Picker?.CancelChoosing();

    /// <summary>After every frame: open exactly while the import waits for a choice (drawn on top as it opens).</summary>
    public void Follow(bool choosing)
    {
        if (choosing && !IsOpen)
        {
            View?.BringToFront();
            pages.Open(this);
        }
        else if (!choosing) pages.Close(this);
        if (IsOpen) View?.Refresh();
    }

    protected override void OnOpened() => Offset = 0;

    public void Scroll(int rows)
    {
        int count = Chooser?.Entries.Count ?? 0;
        Offset = Math.Clamp(Offset + rows, 0, Math.Max(0, (count - 1) / Rows * Rows));
    }

    /// <summary>A row of the page shown: a folder opens (back to its first page), a file is chosen.</summary>
    public void Activate(int row)
    {
        var c = Chooser;
        if (c == null) return;
        int before = c.Version;
        c.Activate(Offset + row);
        if (c.Version != before) Offset = 0;
    }

    public void Parent()
    {
        Chooser?.Parent();
        Offset = 0;
    }

    public void ToggleFilter()
    {
        Chooser?.ToggleFilter();
        Offset = 0;
    }

    /// <summary>A path typed into the line (Enter or "前往"), a folder to show or a file to choose; scripts choose files so too.</summary>
    public void Submit(string path) => Chooser?.Submit(path);

    /// <summary>Shows a folder in the open chooser (scripts).</summary>
    public void ShowFolder(string folder) => Chooser?.Show(folder);
}
