using Wintle.Engine.Rendering;

namespace Wintle.Game.Phone.Pages;

/// <summary>What the phone's controls, the full-screen view and the video gate ask of the director.</summary>
public interface IPhoneHost
{
    /// <summary>The phone is out (the night's "working" posture).</summary>
    bool PhoneOut { get; }
    /// <summary>The night is in its playing phase.</summary>
    bool NightPlaying { get; }
    bool NightPaused { get; }
    bool TitleShown { get; }
    bool Breathing { get; }
    bool PreviewRuns { get; }
    bool CaughtActive { get; }
    bool SleepEndingRuns { get; }
    bool SoundEnabled { get; }
    Camera? EyesCamera { get; }
    void PauseNight();
    void TaskPhone();
    void CoverUp();
    void StartPreparedNight();
    /// <summary>The gate closed: back to the stage picker or endless editor on the title, or the ending page's stage and focus.</summary>
    void VideoGateClosed(bool campaignNight);
    /// <summary>Asks the frame loop to zero the next frame's time.</summary>
    void DiscardFrameTime();
    /// <summary>Whether the night waiting behind the gate is a campaign night.</summary>
    bool PendingCampaignNight { get; }
    /// <summary>The whisper line and the settings note show a phone message.</summary>
    void ShowPhoneMessage(string message);
    /// <summary>The settings pages' line about the video library changed.</summary>
    void RefreshExperience();
}
