/*
 * Lays out the preview buttons on a panel that MenuPanel.Build attaches to the page and leaves
 * hidden; Show then switches it on and off. Each preview handler in DeveloperPage hides the menu
 * pages before it asks the night to start, and the back button opens the credits page.
 */
using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using static Wintle.Game.Menus.MenuPanel;

namespace Wintle.Game.Menus;

/// <summary>The developer page on the kit: the three preview buttons and the way back to the credits.</summary>
public sealed class DeveloperView : IPageView
{
    private readonly DisplayNode panel;

    public DeveloperView(DeveloperPage page, DisplayBuilder ui, DisplayNode title)
    {
        panel = Build(ui, title, page, "开发工具", this);
        ui.Label(panel, "仅编辑器与开发版本可见", TopCentre, new(0, -155), new(900, 40), 18, InterfaceKit.Accent);
        PreviewButton = ui.Button(panel, "动作预览", Centre, new(-235, 42), new(400, 62), 22, page.Preview);
        ui.Button(panel, "查房演示", Centre, new(235, 42), new(400, 62), 22, page.DoorShowcase);
        ui.Button(panel, "床铺检查", Centre, new(0, -52), new(400, 62), 22, page.BeddingPreview);
        ui.Button(panel, "返回", BottomCentre, new(0, 54), new(260, 48), 20, () => page.Back());
    }

    /// <summary>"动作预览", which waits for the visitor.</summary>
    public DisplayNode PreviewButton { get; }

    /// <summary>
    /// Touches the first preview button alone; DeveloperPage.Open separately refuses to open until
    /// the night is ready.
    /// </summary>
    public void SetReady(bool value) => PreviewButton.Interactable = value;

    public void Show(bool shown)
    {
        panel.SetActive(shown);
        if (shown) InterfaceKit.FocusMenu(PreviewButton.Button);
    }
}
