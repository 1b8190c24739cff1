using Wintle.Game.Director;

namespace Wintle.Game.Menus;

/// <summary>The credits page as a page: the game's name, version and makers; in development builds its entry to the developer page. It opens before the visitor is there too.</summary>
public sealed class CreditsPage : MenuPage<CreditsView>
{
    public const string PanelName = "Credits";

    public CreditsPage(TitlePage title, INightControl night) : base(PanelName, title, night) { }

    protected override DisplayNode? Link => Title.View?.About;

    /// <summary>"关于", and where Escape on the developer page steps back to.</summary>
    public void Open() => OpenAlone();

    /// <summary>"开发工具".</summary>
    public void OpenDeveloperTools() => Title.OpenDeveloperTools();
}
