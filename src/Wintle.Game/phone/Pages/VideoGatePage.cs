using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The video gate before a night whose video is not ready, as a page over everything that holds the world: its start
/// waits for a ready video, its message line follows the phone, and giving it up (its back button or Escape) drops
/// the night it held and leads back where the night was asked for.
/// </summary>
public sealed class VideoGatePage : Page<VideoGateView>
{
    public const string PanelName = "Prepare video";

    private readonly PhoneControls controls;
    private readonly PageStack pages;
    private readonly INightControl night;

    public VideoGatePage(PhoneControls controls, PageStack pages, INightControl night) : base(PanelName)
    {
        this.controls = controls;
        this.pages = pages;
        this.night = night;
    }

    public override bool Modal => true;

    public override bool Back()
    {
        Close();
        return true;
    }

    /// <summary>The night cannot start yet: the gate opens over everything and holds the world.</summary>
    public void Open()
    {
        controls.Phone?.SetPresentation(false, night.SoundEnabled);
        View?.BringToFront();
        pages.Open(this);
        night.DiscardFrameTime();
        Refresh();
        View?.FocusChoose();
    }

    /// <summary>While the gate shows: start only with a ready video, choose only while nothing imports, and the phone's word.</summary>
    public void Refresh()
    {
        if (controls.Phone is { } phone) View?.Refresh(phone, controls.VideoReadyForNight);
    }

    /// <summary>"开始".</summary>
    public void Continue()
    {
        if (IsOpen && controls.VideoReadyForNight) night.StartPreparedNight();
    }

    /// <summary>Goes as the night it held begins (the night's rules stay with the director).</summary>
    public void Hide() => pages.Close(this);

    /// <summary>"返回" and Escape.</summary>
    public void Close()
    {
        bool campaign = night.PendingCampaignNight;
        pages.Close(this);
        night.DiscardFrameTime();
        night.LeaveVideoGate(campaign);
    }
}
