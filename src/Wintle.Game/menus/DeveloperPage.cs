using Wintle.Game.Director;

namespace Wintle.Game.Menus;

/// <summary>
/// The developer page as a page: the three previews (her acting, one door visit, the duvet alone). Development
/// builds only, once the visitor is there; Escape steps back to the credits page, not to the title.
/// </summary>
public sealed class DeveloperPage : MenuPage<DeveloperView>
{
    public const string PanelName = "Developer tools";

    public DeveloperPage(TitlePage title, INightControl night) : base(PanelName, title, night) { }

    protected override DisplayNode? Link => Title.View?.About;

    public void Open()
    {
        if (!Night.Ready || !TitlePage.DeveloperToolsAvailable) return;
        OpenAlone();
    }

    public override bool Back()
    {
        Title.OpenCredits();
        return true;
    }

    public void Preview()
    {
        Title.HideMenuPages();
        Night.Preview();
    }

    public void DoorShowcase()
    {
        Title.HideMenuPages();
        Night.DoorShowcase();
    }

    public void BeddingPreview()
    {
        Title.HideMenuPages();
        Night.BeddingPreview();
    }
}
