/*
 * Builds the video gate panel under the given node and mirrors the phone video's state onto it.
 * The constructor wires the buttons to the page and the phone controls, leaves the panel hidden,
 * then registers itself and its navigation root with the page. No state is kept beyond the display
 * nodes: Refresh copies the phone's state into them, and the read-only properties read it back
 * from those nodes.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>The video gate on the kit: its heading, the message line, choose and start, the preset and back.</summary>
public sealed class VideoGateView : IPageView
{
    private readonly DisplayNode videoGate, videoGateMessage, videoGateStart, videoGateChoose;

    public VideoGateView(VideoGatePage page, PhoneControls controls, DisplayBuilder ui, DisplayNode safe)
    {
        var c = new Vector2(0.5f, 0.5f);
        videoGate = ui.FillPanel(safe, VideoGatePage.PanelName, new Color(0.035f, 0.04f, 0.055f, 1f), true);
        ui.Label(videoGate, "先选择视频", c, new(0, 150), new(800, 60), 34, titleFont: true);
        ui.Label(videoGate, "挑好视频，再熬过这一夜。", c, new(0, 85), new(960, 48), 21);
        videoGateMessage = ui.Label(videoGate, "", c, new(0, 12), new(900, 72), 19);
        videoGateChoose = ui.Button(videoGate, "选择本机视频", c, new(-180, -90), new(320, 60), 21, controls.ImportPhoneVideo);
        videoGateStart = ui.Button(videoGate, "开始", c, new(180, -90), new(320, 60), 21, page.Continue);
        ui.Button(videoGate, "使用预设视频", c, new(-180, -180), new(320, 48), 20, controls.UsePresetVideo);
        ui.Button(videoGate, "返回", c, new(180, -180), new(320, 48), 20, page.Close);
        videoGate.SetActive(false);
        page.View = this;
        page.NavigationRoot = videoGate.Node;
    }

    public string MessageText => videoGateMessage.Text;
    public bool StartEnabled => videoGateStart.Button!.Interactable;
    public bool ChooseEnabled => videoGateChoose.Button!.Interactable;

    public void Show(bool shown) => videoGate.SetActive(shown);

    public void BringToFront() => videoGate.Node.SetAsLastSibling();

    public void FocusChoose() => InterfaceKit.FocusMenu(videoGateChoose.Button);

    public void Refresh(PhoneVideo phone, bool readyForNight)
    {
        videoGateStart.Button!.Interactable = readyForNight;
        videoGateChoose.Button!.Interactable = !phone.Importing;
        // An import outranks preparation, and both outrank the stored message. The selection label
        // replaces the message only while it is still the plain ready text, so an error about a
        // rejected candidate stays visible although the old video is ready.
        videoGateMessage.Text = phone.Importing ? PhoneControls.ImportingText : phone.Preparing ? PhoneVideo.Preparing_
            : phone.Ready && phone.Message == PhoneVideo.ReadyMessage ? phone.SelectionLabel() : phone.Message;
    }
}
