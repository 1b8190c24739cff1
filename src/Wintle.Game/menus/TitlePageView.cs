using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Menus;

/// <summary>
/// The title layer on the kit: the nightfall shade, the name, the five menu links, quit, the loading line and the
/// version. The views of its pages are built into <see cref="Layer"/>; what the links do is the caller's.
/// </summary>
public sealed class TitlePageView : IPageView
{
    public TitlePageView(DisplayBuilder ui, DisplayNode parent, Action stages, Action endless, Action replays, Action settings, Action about, Action quit)
    {
        Layer = ui.Fill(parent, TitlePage.PanelName);
        var shade = ui.Fill(Layer, "Nightfall shade");
        shade.Node.AddComponent<MenuShade>();
        var topLeft = new Vector2(0, 1);
        ui.Label(Layer, "W I N T L E   C O N T R O L", topLeft, new(259, -107), new(330, 28), 16, NativeNight.Accent, TextAnchor.MiddleLeft);
        ui.Label(Layer, "Wintle大人的", topLeft, new(314, -189), new(440, 110), 64, null, TextAnchor.MiddleLeft, true);
        ui.Label(Layer, "控制", topLeft, new(259, -273), new(330, 90), 62, null, TextAnchor.MiddleLeft, true);
        ui.Panel(Layer, "Title hairline", topLeft, new(123, -344), new(58, 2), NativeNight.Accent, false);
        Start = MenuLink(ui, "开始游戏", 248, stages);
        Endless = MenuLink(ui, "自由 · 无尽", 198, endless);
        Replays = MenuLink(ui, "演出回放", 148, replays);
        Settings = MenuLink(ui, "设置", 98, settings);
        About = MenuLink(ui, "关于", 48, about);
        ui.Button(Layer, "退出游戏", new(1, 1), new(-132, -48), new(216, 48), 20, quit);
        Loading = ui.Label(Layer, NativeNight.LoadingText, new(0.5f, 0), new(0, 28), new(700, 32), 17);
        ui.Label(Layer, "v" + Application.Version, new(1, 0), new(-77, 28), new(100, 26), 14, new Color(0.74f, 0.74f, 0.74f, 0.78f));
    }

    public DisplayNode Layer { get; }
    public DisplayNode Start { get; }
    public DisplayNode Endless { get; }
    public DisplayNode Replays { get; }
    public DisplayNode Settings { get; }
    public DisplayNode About { get; }
    public DisplayNode Loading { get; }
    /// <summary>The bottom line while it shows (loading, a failed load, saves that fail), else empty.</summary>
    public string LoadingText => Loading.ActiveSelf ? Loading.Text : "";

    public void Show(bool shown) => Layer.SetActive(shown);

    /// <summary>The bottom line grown to hold a failed load's whole reason, wrapped, from the bottom edge up.</summary>
    public void ShowFailure(string reason)
    {
        Loading.Text = reason;
        var label = Loading.TextLabel!;
        label.BestFit = false;
        label.Wrap = true;
        label.TruncateVertically = false;
        label.Alignment = TextAnchor.LowerCenter;
        Loading.Rect.Pivot = new Vector2(0.5f, 0);
        Loading.Rect.SizeDelta = new Vector2(1100, 240);
        Loading.Rect.AnchoredPosition = new Vector2(0, 14);
    }

    /// <summary>The links that wait for the visitor: start, endless and replays.</summary>
    public void SetReady(bool value)
    {
        Start.Interactable = value;
        Endless.Interactable = value;
        Replays.Interactable = value;
    }

    private DisplayNode MenuLink(DisplayBuilder ui, string text, float bottom, Action click)
    {
        var link = ui.WrapButton(InterfaceKit.MenuLink(text, Layer.Node, bottom, click));
        link.Size = new Vector2(300, 46);
        return link;
    }
}
