/*
 * Builds the replay, credits and developer pages once, each inside the hidden frame that MenuPanel
 * makes and ties to its MenuPage. Buttons that hand over to the host hide the menu pages first;
 * the replay and credits pages return through CloseMenuPage, which also refocuses the title link
 * that led there. The buttons kept in fields are read by SetMenuReady and the Open methods, so the
 * pages must be built before any of those run.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;

namespace Wintle.Game.Menus;

// The three small title pages: replays, credits and the developer tools.
public sealed partial class TitleMenu
{
    private static readonly Color PageColour = new(0.035f, 0.04f, 0.055f, 1f);
    private static readonly Color CardColour = new(0.09f, 0.08f, 0.1f, 0.96f);
    private static readonly Color Subheading = new(0.8f, 0.78f, 0.76f, 1f);
    /// <summary>
    /// Indexed by night - 1, so it needs at least NightStage.Count entries or BuildReplays throws.
    /// </summary>
    private static readonly string[] ReplayCaptions = { "她走向床边", "她停在床尾", "她俯下身来" };

    private readonly DisplayNode[] replayButtons = new DisplayNode[NightStage.Count];
    /// <summary>
    /// Both stay null until BuildCredits has run, and OpenCredits uses them without a check.
    /// </summary>
    private DisplayNode creditsBack = null!, developerEntry = null!;
    /// <summary>
    /// SetMenuReady skips this while it is null, but OpenDeveloperTools expects it to be built.
    /// </summary>
    private DisplayNode? previewButton;

    public DisplayNode ReplayButton(int night) => replayButtons[NightStage.Clamp(night) - 1];
    public DisplayNode CreditsBack => creditsBack;
    public DisplayNode DeveloperEntry => developerEntry;
    public DisplayNode? PreviewButton => previewButton;

    /// <summary>A title page's frame: the full-screen panel, its heading and the short accent rule under it; hidden.</summary>
    private DisplayNode MenuPanel(DisplayNode title, MenuPage page, string heading)
    {
        var panel = ui.FillPanel(title, page.Name, PageColour, true);
        ui.Label(panel, heading, TopCentre, new(0, -65), new(700, 60), 34, titleFont: true);
        ui.Panel(panel, "Heading line", TopCentre, new(0, -112), new(44, 2), InterfaceKit.Accent, false);
        page.View = new PanelView(panel);
        page.NavigationRoot = panel.Node;
        // Building leaves the page hidden; showing it is left to the page stack.
        panel.SetActive(false);
        return panel;
    }

    private void BuildReplays(DisplayNode title)
    {
        var panel = MenuPanel(title, replaysPage, "演出回放");
        ui.Label(panel, "选择要重看的演出。", TopCentre, new(0, -155), new(900, 40), 18, Subheading);
        for (int n = 1; n <= NightStage.Count; n++)
        {
            int night = n;
            var card = ui.Panel(panel, "Replay " + n, Centre, new(360 * (n - 1) - 360, 0), new(328, 244), CardColour);
            ui.Label(card, NightStage.Title(n), TopCentre, new(0, -57), new(290, 60), 30, titleFont: true);
            ui.Label(card, ReplayCaptions[n - 1], Centre, new(0, -2), new(290, 40), 18, InterfaceKit.Accent);
            replayButtons[n - 1] = ui.Button(card, "播放", BottomCentre, new(0, 42), new(272, 52), 20, () =>
            {
                // Hiding comes before the host call so the replay does not start under an open
                // page. Unlike CloseMenuPage, this neither saves the night settings nor moves the
                // focus.
                HideMenuPages();
                host.PlayFailurePreview(night);
            });
        }
        ui.Button(panel, "返回", BottomCentre, new(0, 54), new(260, 48), 20, () => CloseMenuPage(replayButton));
    }

    private void BuildCredits(DisplayNode title)
    {
        var panel = MenuPanel(title, creditsPage, "关于");
        ui.Label(panel, CreditsModel.TitleLine, TopCentre, new(0, -157), new(900, 48), 26, titleFont: true);
        var version = ui.Label(panel, CreditsModel.VersionLine, TopCentre, new(0, -198), new(900, 32), 16, InterfaceKit.Accent);
        // The label was created with its text before Literal was set, so the text is assigned
        // again with the flag on.
        version.TextLabel!.Literal = true;
        version.TextLabel.Text = CreditsModel.VersionLine;
        // Centres at -286 and 286 with columns 520 wide leave 52 between them.
        CreditColumn(panel, -286, CreditsModel.CharacterHeading, CreditsModel.CharacterBody);
        CreditColumn(panel, 286, CreditsModel.SceneHeading, CreditsModel.SceneBody);
        creditsBack = ui.Button(panel, "返回", BottomCentre, new(0, 54), new(260, 48), 20, () => CloseMenuPage(aboutButton));
        developerEntry = ui.Button(panel, "开发工具", new(1, 0), new(-116, 54), new(180, 44), 17, OpenDeveloperTools);
        // The button is created in every build and only hidden where the tools are unavailable;
        // OpenCredits repeats this test each time the page opens.
        developerEntry.SetActive(DeveloperToolsAvailable);
    }

    private void CreditColumn(DisplayNode panel, float x, string heading, string body)
    {
        var column = ui.Rect(panel, heading, TopCentre, TopCentre, new(x, -397), new(520, 300));
        ui.Label(column, heading, TopCentre, new(0, -20), new(500, 40), 22, InterfaceKit.Accent);
        // Both columns at one size, so the longer one (seven lines) does not shrink on its own.
        var text = ui.Label(column, body, Centre, new(0, -20), new(500, 240), 18, null, TextAnchor.UpperLeft);
        text.TextLabel!.BestFit = false;
        text.TextLabel.LineSpacing = 1.3f;
    }

    private void BuildDeveloper(DisplayNode title)
    {
        var panel = MenuPanel(title, developerPage, "开发工具");
        ui.Label(panel, "仅编辑器与开发版本可见", TopCentre, new(0, -155), new(900, 40), 18, InterfaceKit.Accent);
        // This button is kept in a field because SetMenuReady switches it with the visitor and
        // OpenDeveloperTools gives it the focus.
        previewButton = ui.Button(panel, "动作预览", Centre, new(-235, 42), new(400, 62), 22, () => { HideMenuPages(); host.Preview(); });
        ui.Button(panel, "查房演示", Centre, new(235, 42), new(400, 62), 22, () => { HideMenuPages(); host.DoorShowcase(); });
        ui.Button(panel, "床铺检查", Centre, new(0, -52), new(400, 62), 22, () => { HideMenuPages(); host.BeddingPreview(); });
        // Returns to the credits page rather than the title, matching what Escape does on this
        // page; OpenCredits itself hides the developer page.
        ui.Button(panel, "返回", BottomCentre, new(0, 54), new(260, 48), 20, OpenCredits);
    }
}
