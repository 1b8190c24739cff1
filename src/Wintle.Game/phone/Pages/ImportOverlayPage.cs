using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The overlay over everything while an import runs, open exactly while the phone imports (drawn on top each time it
/// opens); the frame loop gives Escape to the import itself.
/// </summary>
public sealed class ImportOverlayPage : Page<PanelView>
{
    public const string PanelName = "Video import";

    private readonly PageStack pages;

    public ImportOverlayPage(PageStack pages) : base(PanelName) => this.pages = pages;

    public override bool Modal => true;

    /// <summary>After every frame: the overlay mirrors the import.</summary>
    public void Follow(bool importing)
    {
        if (!importing)
        {
            pages.Close(this);
            return;
        }
        if (IsOpen) return;
        View?.Panel.Node.SetAsLastSibling();
        pages.Open(this);
    }
}
