/*
 * Builds the credits panel from the texts in CreditsModel and shows or hides it for its page. The
 * constructor lays everything out once. MenuPanel.Build makes the view and panel known to the page
 * and leaves the panel hidden, and later openings only go through Show. The buttons hand their
 * work back to CreditsPage.
 */
using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using static Wintle.Game.Menus.MenuPanel;

namespace Wintle.Game.Menus;

/// <summary>The credits page on the kit: the title and version lines, two columns of makers, back and the developer entry.</summary>
public sealed class CreditsView : IPageView
{
    private readonly DisplayBuilder ui;
    private readonly DisplayNode panel;

    public CreditsView(CreditsPage page, DisplayBuilder ui, DisplayNode title)
    {
        this.ui = ui;
        panel = Build(ui, title, page, "关于", this);
        ui.Label(panel, CreditsModel.TitleLine, TopCentre, new(0, -157), new(900, 48), 26, titleFont: true);
        var version = ui.Label(panel, CreditsModel.VersionLine, TopCentre, new(0, -198), new(900, 32), 16, InterfaceKit.Accent);
        // Setting Literal alone repaints nothing. The assignment below does, although the text is
        // the same, because Literal now differs from the value last shown and so the setter does
        // not return early.
        version.TextLabel!.Literal = true;
        version.TextLabel.Text = CreditsModel.VersionLine;
        CreditColumn(-286, CreditsModel.CharacterHeading, CreditsModel.CharacterBody);
        CreditColumn(286, CreditsModel.SceneHeading, CreditsModel.SceneBody);
        Back = ui.Button(panel, "返回", BottomCentre, new(0, 54), new(260, 48), 20, () => page.Back());
        DeveloperEntry = ui.Button(panel, "开发工具", new(1, 0), new(-116, 54), new(180, 44), 17, page.OpenDeveloperTools);
        DeveloperEntry.SetActive(TitlePage.DeveloperToolsAvailable);
    }

    public DisplayNode Back { get; }
    public DisplayNode DeveloperEntry { get; }

    public void Show(bool shown)
    {
        // Asked again at each opening, before the panel appears, so the entry follows the current
        // answer and not the one from construction.
        if (shown) DeveloperEntry.SetActive(TitlePage.DeveloperToolsAvailable);
        panel.SetActive(shown);
        if (shown) InterfaceKit.FocusMenu(Back.Button);
    }

    private void CreditColumn(float x, string heading, string body)
    {
        // Columns 520 wide, centred 286 either side of the middle, leave a gap of 52 between them.
        var column = ui.Rect(panel, heading, TopCentre, TopCentre, new(x, -397), new(520, 300));
        ui.Label(column, heading, TopCentre, new(0, -20), new(500, 40), 22, InterfaceKit.Accent);
        // Both columns at one size, so the longer one (seven lines) does not shrink on its own.
        var text = ui.Label(column, body, Centre, new(0, -20), new(500, 240), 18, null, TextAnchor.UpperLeft);
        text.TextLabel!.BestFit = false;
        text.TextLabel.LineSpacing = 1.3f;
    }
}
