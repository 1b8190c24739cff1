using Wintle.Engine.Rendering;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// The director as the pages reach it: the night's state they read and the starts, pause, finish, retry and way to
// the title they ask for.
public sealed partial class NativeNight : INightControl
{
    bool INightControl.Paused => paused;

    bool INightControl.CaughtActive => failure is { Active: true };

    Camera? INightControl.EyesCamera => Room?.EyesCamera;

    bool INightControl.PendingCampaignNight => pendingRules == null || !pendingRules.IsEndless;

    void INightControl.StartPreparedNight() => StartPreparedNight();

    void INightControl.DiscardFrameTime() => discardFrameTime = true;

    IFreeControl? INightControl.FreeControl => patrol?.FreeControl;

    public bool SoundEnabled => sound?.Enabled ?? false;

    public void Preview() => Previews.Preview();

    public void DoorShowcase() => Previews.DoorShowcase();

    public void BeddingPreview() => Previews.BeddingPreview();

    void INightControl.Whisper(string text, float seconds) => ShowWhisper(text, seconds);

    void INightControl.ToggleSound() => sound?.Mute();

    void INightControl.SoundVolumeChanged() => sound?.RefreshVolume();

    /// <summary>Ends the running endless night from free control: the pause is lifted and its ending shown.</summary>
    public void FinishEndless()
    {
        paused = false;
        sound?.PauseOutput(false);
        pages.Close(pausePage!);
        pages.Open(nightDisplay);
        Finish(0);
    }
}
