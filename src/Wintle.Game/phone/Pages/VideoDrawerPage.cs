using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The drawer of video controls as a page: the video button opens and closes it (or, while no video is ready,
/// chooses one), and it stays open only while the phone is out and its video ready. It leaves the night below in
/// view and in reach; Escape passes through it.
/// </summary>
public sealed class VideoDrawerPage : Page<VideoDrawerView>
{
    public const string PanelName = "Video controls";

    private readonly PhoneControls controls;
    private readonly PageStack pages;
    private readonly INightControl night;

    public VideoDrawerPage(PhoneControls controls, PageStack pages, INightControl night) : base(PanelName)
    {
        this.controls = controls;
        this.pages = pages;
        this.night = night;
    }

    /// <summary>The video button: choose a video when none is ready, else open or close the drawer.</summary>
    public void VideoButton()
    {
        var phone = controls.Phone;
        if (phone == null) return;
        if (!phone.Ready)
        {
            controls.ImportPhoneVideo();
            return;
        }
        if (IsOpen) pages.Close(this);
        else pages.Open(this);
    }

    /// <summary>Once a frame before the world steps: the drawer goes with the phone or its video, and the view follows the player.</summary>
    public void Refresh()
    {
        var phone = controls.Phone;
        if (phone == null) return;
        if (IsOpen && (!night.PhoneOut || !phone.Ready)) pages.Close(this);
        View?.Refresh(phone, IsOpen);
    }
}
