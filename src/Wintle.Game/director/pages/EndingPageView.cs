using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The ending page on the kit: headline, details, stats, retry, back and the next night. Retry takes the focus
/// each time the page appears, even beside a primary "next night": Enter plays this night again.
/// </summary>
public sealed class EndingPageView : IPageView
{
    private readonly EndingPage page;
    private readonly DisplayNode panel, headline, details, stats;

    public EndingPageView(EndingPage page, DisplayBuilder ui, DisplayNode parent)
    {
        this.page = page;
        panel = ui.FillPanel(parent, EndingPage.PanelName, InterfaceKit.Backdrop(0.91f), true);
        var centre = new Vector2(0.5f, 0.5f);
        headline = ui.Label(panel, "", centre, new(0, 155), new(860, 70), 38, titleFont: true);
        details = ui.Label(panel, "", centre, new(0, 44), new(860, 90), 22);
        stats = ui.Label(panel, "", centre, new(0, -58), new(860, 32), 17, new Color(0.8f, 0.78f, 0.76f, 1));
        RetryButton = ui.Button(panel, "再试一次", centre, new(-180, -160), new(320, 68), 22, page.PressRetry);
        BackButton = ui.Button(panel, "返回主菜单", centre, new(180, -160), new(320, 68), 22, page.PressBack);
        NextNightButton = ui.Button(panel, "下一夜", centre, new(0, -258), new(320, 60), 22, page.PressNextNight);
        NextNightButton.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>The page's panel.</summary>
    public DisplayNode Panel => panel;
    public DisplayNode RetryButton { get; }
    public DisplayNode BackButton { get; }
    public DisplayNode NextNightButton { get; }
    public string HeadlineText => headline.Text;
    public string DetailsText => details.Text;
    public string StatsText => stats.Text;
    public bool NextNightShown => NextNightButton.ActiveSelf;
    public string RetryText => RetryButton.Label?.Text ?? "";
    public string BackText => BackButton.Label?.Text ?? "";

    public void Show(bool shown)
    {
        bool appears = shown && !panel.ActiveSelf;
        if (shown) Refresh();
        panel.SetActive(shown);
        if (appears) InterfaceKit.FocusMenu(RetryButton.Button);
    }

    /// <summary>Writes the model's texts and emphasis: the next night is primary when offered, else retry.</summary>
    public void Refresh()
    {
        headline.Text = page.HeadlineText;
        details.Text = page.DetailsText;
        stats.Text = page.StatsText;
        NextNightButton.SetActive(page.NextNightOffered);
        RetryButton.Label!.Text = page.RetryLabel;
        BackButton.Label!.Text = page.BackLabel;
        NextNightButton.Primary = page.NextNightOffered;
        RetryButton.Primary = !page.NextNightOffered;
        BackButton.Primary = false;
    }
}
