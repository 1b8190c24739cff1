namespace Wintle.Game.Director.Pages;

/// <summary>The plainest view: one built panel (or layer), shown while its page is open.</summary>
public sealed class PanelView : IPageView
{
    public PanelView(DisplayNode panel) => Panel = panel;

    public DisplayNode Panel { get; }

    public void Show(bool shown) => Panel.SetActive(shown);
}
