using Wintle.Game.Night;

namespace Wintle.Game.Menus;

/// <summary>What the title's pages ask of the director: readiness, the campaign, nights and previews to start, the sound switch and the phone's video.</summary>
public interface ITitleMenuHost : IExperienceHost
{
    /// <summary>The visitor has loaded; nights, replays and previews may start.</summary>
    bool Ready { get; }
    /// <summary>The title is on screen (no night, pause or ending).</summary>
    bool TitleShown { get; }
    StageProgress Stages { get; }
    void StartStage(int night);
    void PlayFailurePreview(int night);
    void OpenEndless();
    void Preview();
    void DoorShowcase();
    void BeddingPreview();
    bool SoundEnabled { get; }
    void ToggleSound();
    void ImportPhoneVideo();
    void UsePresetVideo();
    /// <summary>The phone video's last message.</summary>
    string PhoneMessage { get; }
    /// <summary>The phone's video component, once it exists.</summary>
    Phone.PhoneVideo? Phone { get; }
}
