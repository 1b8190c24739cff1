/*
 * Builds the replay page once, in the constructor, and afterwards changes only its state: whether
 * the panel shows and whether the play buttons respond. A card's button calls the page, which
 * hides the menu pages and starts that night's preview. Nights count from 1, the arrays from 0.
 */
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using static Wintle.Game.Menus.MenuPanel;

namespace Wintle.Game.Menus;

/// <summary>The replay page on the kit: three night cards with their captions and play buttons, and the way back.</summary>
public sealed class ReplaysView : IPageView
{
    private static readonly Color CardColour = new(0.09f, 0.08f, 0.1f, 0.96f);
    private static readonly Color Subheading = new(0.8f, 0.78f, 0.76f, 1f);
    /// <summary>
    /// Read at n - 1, so it needs an entry for each night up to NightStage.Count; with fewer the
    /// constructor throws.
    /// </summary>
    private static readonly string[] ReplayCaptions = { "她走向床边", "她停在床尾", "她俯下身来" };

    private readonly DisplayNode panel;
    private readonly DisplayNode[] replayButtons = new DisplayNode[NightStage.Count];

    public ReplaysView(ReplaysPage page, DisplayBuilder ui, DisplayNode title)
    {
        panel = Build(ui, title, page, "演出回放", this);
        ui.Label(panel, "选择要重看的演出。", TopCentre, new(0, -155), new(900, 40), 18, Subheading);
        for (int n = 1; n <= NightStage.Count; n++)
        {
            // The loop's n is one variable shared by the lambdas and ends at NightStage.Count + 1,
            // so each button keeps its own copy.
            int night = n;
            // Nights 1, 2 and 3 sit at x -360, 0 and 360; cards 328 wide leave gaps of 32.
            var card = ui.Panel(panel, "Replay " + n, Centre, new(360 * (n - 1) - 360, 0), new(328, 244), CardColour);
            ui.Label(card, NightStage.Title(n), TopCentre, new(0, -57), new(290, 60), 30, titleFont: true);
            ui.Label(card, ReplayCaptions[n - 1], Centre, new(0, -2), new(290, 40), 18, InterfaceKit.Accent);
            replayButtons[n - 1] = ui.Button(card, "播放", BottomCentre, new(0, 42), new(272, 52), 20, () => page.Play(night));
        }
        ui.Button(panel, "返回", BottomCentre, new(0, 54), new(260, 48), 20, () => page.Back());
    }

    /// <summary>A night's play button (1..3).</summary>
    public DisplayNode ReplayButton(int night) => replayButtons[NightStage.Clamp(night) - 1];

    /// <summary>The play buttons wait for the visitor.</summary>
    public void SetReady(bool value)
    {
        foreach (var b in replayButtons) b.Interactable = value;
    }

    public void Show(bool shown)
    {
        panel.SetActive(shown);
        if (shown) InterfaceKit.FocusMenu(replayButtons[0].Button);
    }
}
