using Wintle.Engine.Interface;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Menus;

/// <summary>
/// The sound-and-controls page as a page, over everything and taking the whole frame: from the settings page or from
/// the pause page (a running night pauses first). Leaving it writes the comfort settings at once, however it leaves
/// the stack; its back button and Escape give the focus to the settings page's sound switch, or back to the control
/// that opened it from the pause page. The phone's messages show on its note while it is open.
/// </summary>
public sealed class ExperiencePage : Page<ExperienceView>
{
    public const string PanelName = "Sound and controls";

    private readonly PageStack pages;
    private readonly Func<DisplayNode?> soundSwitch;
    private Node? opener;

    /// <summary>A page on <paramref name="pages"/>; <paramref name="settingsSwitch"/> is the settings page's sound switch, where the focus goes back.</summary>
    public ExperiencePage(PageStack pages, INightControl night, IVideoSettings? video, Func<DisplayNode?> settingsSwitch) : base(PanelName)
    {
        this.pages = pages;
        soundSwitch = settingsSwitch;
        Model = new ExperienceModel(night, video);
        Video = video;
    }

    public ExperienceModel Model { get; }

    public IVideoSettings? Video { get; }

    public override bool Modal => true;
    public override bool CoversScreen => true;

    public override bool Back()
    {
        Close();
        return true;
    }

    /// <summary>The page over everything; <paramref name="fromPause"/> when the pause page opened it.</summary>
    public void Open(bool fromPause)
    {
        opener = EventSystem.Current?.CurrentSelected;
        Model.Open(fromPause);
        pages.Open(this);
    }

    /// <summary>The back button and Escape.</summary>
    public void Close()
    {
        bool toSwitch = !Model.FromPause;
        pages.Close(this);
        if (toSwitch) InterfaceKit.FocusMenu(soundSwitch()?.Button);
        else if (opener is { IsDestroyed: false, ActiveInHierarchy: true } back) EventSystem.Current?.SetSelected(back);
        opener = null;
    }

    // Hidden with the other pages (a night begins, the title comes back): the comfort settings are written all the same.
    protected override void OnClosed() => Model.Close();

    /// <summary>The phone's messages also show on the page while it is open.</summary>
    public void PhoneMessage(string message)
    {
        if (!IsOpen) return;
        Model.Note = message;
        View?.Sync();
    }

    /// <summary>"使用预设视频": the preset video, and the phone's word on it in the note.</summary>
    public void UsePresetVideo()
    {
        Video?.UsePresetVideo();
        Model.Note = Video?.Phone?.Message ?? "";
        View?.Sync();
    }
}
