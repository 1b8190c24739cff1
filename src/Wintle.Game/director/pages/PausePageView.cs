using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Interface;

namespace Wintle.Game.Director.Pages;

/// <summary>The pause page on the kit: the heading, the help, resume, back to the title and the language button.</summary>
public sealed class PausePageView : IPageView
{
    private readonly PausePage page;
    private readonly DisplayNode panel, help;

    public PausePageView(PausePage page, DisplayBuilder ui, DisplayNode parent)
    {
        this.page = page;
        var centre = new Vector2(0.5f, 0.5f);
        panel = ui.FillPanel(parent, PausePage.PanelName, InterfaceKit.Backdrop(0.94f), true);
        ui.Label(panel, "已暂停", centre, new(0, 190), new(720, 70), 36, titleFont: true);
        help = ui.Label(panel, "", centre, new(0, 75), new(900, 140), 21);
        ui.Button(panel, "继续游戏", centre, new(0, -65), new(320, 60), 22, page.Resume);
        ui.Button(panel, "返回主菜单", centre, new(0, -205), new(320, 54), 20, page.ToTitle);
        ui.Button(panel, "简体中文 / 日本語 / English", Vector2.Zero, new(234, 52), new(400, 48), 17, PausePage.NextLanguage);
        panel.SetActive(false);
    }

    public string HelpText => help.Text;

    /// <summary>The page's panel, for the buttons other pages add to it (free control).</summary>
    public DisplayNode Panel => panel;

    /// <summary>The help label (the portrait layout re-places it).</summary>
    public DisplayNode Help => help;

    public void Show(bool shown)
    {
        if (shown) help.Text = page.Help;
        panel.SetActive(shown);
    }
}
