using System.Numerics;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director.Pages;

/// <summary>The caught-sequence layer on the kit: "Blackout", the subtitle, "跳过演出" and "立即重试".</summary>
public sealed class CaughtDisplayView : IPageView
{
    private readonly CaughtDisplay page;
    private readonly DisplayNode layer, blackout, subtitle;

    public CaughtDisplayView(CaughtDisplay page, DisplayBuilder ui, DisplayNode parent)
    {
        this.page = page;
        layer = ui.Fill(parent, CaughtDisplay.PanelName);
        blackout = ui.FillPanel(layer, "Blackout", new Color(0, 0, 0, 0), false);
        subtitle = ui.Label(layer, "", new(0.5f, 0), new(0, 76), new(950, 64), 25);
        Skip = ui.Button(layer, "跳过演出", new(1, 1), new(-105, -39), new(170, 54), 17, page.PressSkip);
        Retry = ui.Button(layer, "立即重试", new(1, 1), new(-295, -39), new(170, 54), 17, page.PressRetry);
        Retry.SetActive(false);
        layer.SetActive(false);
    }

    /// <summary>The layer, for the struggle panel drawn on it.</summary>
    public DisplayNode Layer => layer;

    public DisplayNode Skip { get; }
    public DisplayNode Retry { get; }
    public Color BlackoutColor => blackout.Color;
    public bool SkipShown => Skip.ActiveInHierarchy;

    public void Show(bool shown)
    {
        if (shown) Refresh();
        layer.SetActive(shown);
    }

    /// <summary>Every frame of a sequence or the sleep ending; the nodes change only where the model did.</summary>
    public void Refresh()
    {
        blackout.Color = page.Blackout;
        subtitle.Text = page.Subtitle;
        Skip.SetActive(page.SkipOffered);
        Retry.SetActive(page.RetryOffered);
        Retry.Label!.Text = page.RetryLabel;
    }
}
