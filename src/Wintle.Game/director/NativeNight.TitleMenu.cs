using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// The director as the title pages' host: what their buttons start, and the sound and video calls they make.
public sealed partial class NativeNight : ITitleMenuHost
{
    private TitleMenu? menu;

    /// <summary>The title's pages (stage picker, settings, replays, credits, developer tools, sound and controls).</summary>
    public TitleMenu Menu => menu ??= new TitleMenu(this, pages, ui);

    bool IExperienceHost.NightPaused => paused || TitleShown || State.Mode != NightState.Phase.Playing;

    void IExperienceHost.VolumeChanged() => sound?.RefreshVolume();

    void IExperienceHost.ChangeVideoVolume(float value) => PhoneUi.ChangeVideoVolume(value);

    void IExperienceHost.RefreshVideoVolume() => phoneControls?.RefreshVideoVolume();

    void ITitleMenuHost.OpenEndless() => OpenEndless();

    bool ITitleMenuHost.SoundEnabled => sound?.Enabled ?? false;

    void ITitleMenuHost.ToggleSound() => sound?.Mute();

    void ITitleMenuHost.ImportPhoneVideo() => PhoneUi.ImportPhoneVideo();

    void ITitleMenuHost.UsePresetVideo() => PhoneUi.UsePresetVideo();

    string ITitleMenuHost.PhoneMessage => phone?.Message ?? "";

    void ITitleMenuHost.Preview() => Preview();

    void ITitleMenuHost.DoorShowcase() => DoorShowcase();

    void ITitleMenuHost.BeddingPreview() => BeddingPreview();
}
