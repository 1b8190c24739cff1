/*
 * Builds the video button, the drawer and the optional pause page button in its constructor, then
 * registers itself as the page's view. From there VideoDrawerPage calls Refresh once a frame with
 * the player and its own open state, and Refresh copies the player's state into the nodes. Presses
 * go the other way, to the page, the shared controls or the player. The seek slider carries both
 * directions, so writing the time into it must not come back as a seek.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The video button and the drawer on the kit, under the in-night display's "Phone actions": the drawer's pause, mute,
/// skips, turn, fit, seek, time line and video volume; and the pause page's button that chooses a video. Refreshes
/// compare with what is shown and write only on a change.
/// </summary>
public sealed class VideoDrawerView : IPageView
{
    private static readonly Color DrawerFace = new(0.1f, 0.085f, 0.13f, 0.94f);
    private static readonly Color SeekFace = new(0.24f, 0.2f, 0.27f, 0.9f);

    private readonly DisplayNode videoControlsButton, videoDrawer, videoPauseButton, videoTime;
    private readonly DisplayNode videoPauseLabel, videoMuteLabel, videoFitLabel;
    private readonly Slider videoSeek;
    private readonly PhoneControls controls;
    /// <summary>
    /// What the time line last showed. Refresh uses -1 for a video that is not ready too, so with
    /// an empty message the first such refresh changes nothing and the built text stays.
    /// </summary>
    private int shownVideoSeconds = PhoneControls.ShownNone, shownVideoDuration = PhoneControls.ShownNone;
    private string shownVideoMessage = "";
    /// <summary>
    /// Set while Refresh moves the handle, so that SeekChanged can tell that from a drag by the
    /// player.
    /// </summary>
    private bool updatingVideoSeek;

    public VideoDrawerView(VideoDrawerPage page, PhoneControls controls, DisplayBuilder ui, DisplayNode phoneActions, DisplayNode? pausePanel)
    {
        this.controls = controls;
        var at = Vector2.Zero;
        // A child of the phone actions and not of the drawer, so it stays visible when the drawer
        // is hidden and can open it again.
        videoControlsButton = ui.Button(phoneActions, "选择视频", at, new(139, 168), new(130, 52), 20, page.VideoButton);
        videoDrawer = ui.Panel(phoneActions, VideoDrawerPage.PanelName, at, new(143, 414), new(238, 424), DrawerFace);
        PhoneControls.Rounded(videoDrawer);
        ui.Button(videoDrawer, "全屏观看", at, new(119, 389), new(206, 42), 17, () => controls.Fullscreen.Open());
        ui.Button(videoDrawer, "更换视频", at, new(119, 337), new(206, 42), 17, controls.ImportPhoneVideo);
        videoPauseButton = ui.Button(videoDrawer, "暂停", at, new(64, 281), new(96, 48), 18, () => controls.Phone?.TogglePause());
        videoPauseLabel = videoPauseButton.Label!;
        videoMuteLabel = ui.Button(videoDrawer, "静音", at, new(174, 281), new(96, 48), 18, () => controls.Phone?.ToggleMute()).Label!;
        // The null check covers the argument as well, so nothing is read without a player. Seek
        // gets the plain sum: at 4 seconds this asks for -6.
        ui.Button(videoDrawer, "-10 秒", at, new(62, 227), new(106, 46), 16, () => controls.Phone?.Seek(controls.Phone.Seconds - 10));
        ui.Button(videoDrawer, "+10 秒", at, new(176, 227), new(106, 46), 16, () => controls.Phone?.Seek(controls.Phone.Seconds + 10));
        ui.Button(videoDrawer, "旋转画面", at, new(64, 177), new(96, 42), 16, () => controls.Phone?.Rotate());
        videoFitLabel = ui.Button(videoDrawer, "完整画面", at, new(174, 177), new(96, 42), 16, () => controls.Phone?.ToggleFit()).Label!;
        var seekPanel = ui.Panel(videoDrawer, "Video seek", at, new(119, 130), new(194, 30), SeekFace);
        PhoneControls.Rounded(seekPanel);
        videoSeek = controls.SliderOn(seekPanel, "Seek handle", 18, SeekChanged);
        videoTime = ui.Label(videoDrawer, "暂无视频", at, new(119, 99), new(212, 30), 15);
        (Volume, VolumeValue) = controls.BuildVideoVolume(videoDrawer, at, new(119, 35), 206);
        videoDrawer.SetActive(false);
        // Assigned once the nodes exist, since the page refreshes whatever view it holds; until
        // then its refresh skips the view.
        page.View = this;
        if (pausePanel != null) ui.Button(pausePanel, "选择 / 更换视频", new(0.5f, 0.5f), new(0, -135), new(320, 54), 20, controls.ImportPhoneVideo);
    }

    public DisplayNode VideoButton => videoControlsButton;
    public Slider SeekSlider => videoSeek;
    public Slider Volume { get; }
    public DisplayNode VolumeValue { get; }
    public string VideoTimeText => videoTime.Text;
    public string VideoButtonText => videoControlsButton.Label!.Text;
    public bool VideoButtonEnabled => videoControlsButton.Button!.Interactable;

    /// <summary>
    /// Switches the drawer alone; the video button is not affected.
    /// </summary>
    public void Show(bool shown) => videoDrawer.SetActive(shown);

    /// <summary>The video button's label and, while the drawer shows, its controls, from the player.</summary>
    public void Refresh(PhoneVideo phone, bool open)
    {
        bool ready = phone.Ready;
        // Ready is tested before importing, so a ready video keeps its open or close label during
        // an import, and only the next line shows that the button is unavailable.
        videoControlsButton.Label!.Text = ready ? (open ? "收起" : "视频") : phone.Importing ? PhoneControls.ImportingText : "选择视频";
        videoControlsButton.Button!.Interactable = !phone.Importing;
        // The drawer's controls are not kept current while it is closed; the first refresh after
        // opening brings them up to date.
        if (!open) return;
        videoPauseLabel.Text = phone.UserPaused ? "继续" : "暂停";
        videoMuteLabel.Text = phone.Muted ? "开启声音" : "静音";
        videoPauseButton.Button!.Interactable = ready;
        // Whole seconds, cut and not rounded: 75.9 becomes 75. Comparing these means the clock
        // text is rebuilt when a second passes and not on each frame.
        int s = ready ? (int)phone.Seconds : -1, d = ready ? (int)phone.Duration : -1;
        // The message has to be compared too: while the video is not ready both numbers stay at
        // -1, and only the message can change.
        if (s != shownVideoSeconds || d != shownVideoDuration || !string.Equals(phone.Message, shownVideoMessage, StringComparison.Ordinal))
        {
            shownVideoSeconds = s;
            shownVideoDuration = d;
            shownVideoMessage = phone.Message;
            videoTime.Text = ready ? NativeNight.Clock(s) + " / " + NativeNight.Clock(d) : phone.Message;
        }
        videoFitLabel.Text = phone.FillScreen ? "铺满屏幕" : "完整画面";
        // A duration of zero would turn any handle position into second 0, so the slider is
        // disabled until there is a length to seek in.
        bool seekable = ready && phone.Duration > 0;
        videoSeek.Interactable = seekable;
        // While the player holds the handle, the drag is the truth: writing the time back would fight it.
        if (!videoSeek.IsPressed)
        {
            updatingVideoSeek = true;
            // The handle shows the fraction played: 30 of 120 seconds gives 0.25. A zero duration
            // gives 0 instead of a division by zero.
            videoSeek.SetValueWithoutNotify(phone.Duration > 0 ? (float)(phone.Seconds / phone.Duration) : 0f);
            updatingVideoSeek = false;
        }
    }

    /// <summary>
    /// The reverse of the fraction written in Refresh: 0.25 of a 120-second video seeks to second
    /// 30. Changes made by Refresh itself, or without a player, are ignored.
    /// </summary>
    private void SeekChanged(float value)
    {
        var phone = controls.Phone;
        if (updatingVideoSeek || phone == null) return;
        phone.Seek(value * phone.Duration);
    }
}
