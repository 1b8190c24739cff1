using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Menus;

/// <summary>
/// A page over the title (stage picker, settings, replays, credits, developer tools): opened alone, the others
/// hidden first; left by its back button or Escape, which writes a pending per-night change and gives the focus back
/// to the title's link that opened it.
/// </summary>
public abstract class MenuPage<TView> : Page<TView> where TView : class, IPageView
{
    protected MenuPage(string name, TitlePage title, INightControl night) : base(name)
    {
        Title = title;
        Night = night;
    }

    protected TitlePage Title { get; }
    protected INightControl Night { get; }

    /// <summary>The title's link the focus goes back to when the page is left.</summary>
    protected abstract DisplayNode? Link { get; }

    /// <summary>The back button and Escape.</summary>
    public override bool Back() => Title.CloseMenuPage(Link);

    /// <summary>Hides every page over the title, then opens this one.</summary>
    protected void OpenAlone()
    {
        Title.HideMenuPages();
        Title.Pages.Open(this);
    }
}

/// <summary>The frame every title page's panel shares: the full-screen panel, its heading and the short accent rule under it.</summary>
public static class MenuPanel
{
    public static readonly System.Numerics.Vector2 TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 0), TopRight = new(1, 1);
    public static readonly Engine.Rendering.Color PageColour = new(0.035f, 0.04f, 0.055f, 1f);

    /// <summary>A hidden page panel named <paramref name="name"/> on the title layer, with its heading, as the view and navigation root of <paramref name="page"/>.</summary>
    public static DisplayNode Build(DisplayBuilder ui, DisplayNode title, Page page, string heading, IPageView view)
    {
        var panel = ui.FillPanel(title, page.Name, PageColour, true);
        ui.Label(panel, heading, TopCentre, new(0, -65), new(700, 60), 34, titleFont: true);
        ui.Panel(panel, "Heading line", TopCentre, new(0, -112), new(44, 2), InterfaceKit.Accent, false);
        Attach(page, panel, view);
        return panel;
    }

    /// <summary>Makes <paramref name="panel"/> the page's view root, hidden until the page opens.</summary>
    public static void Attach(Page page, DisplayNode panel, IPageView view)
    {
        page.View = view;
        page.NavigationRoot = panel.Node;
        panel.SetActive(false);
    }
}
