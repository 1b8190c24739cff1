using Wintle.Engine.Rendering;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

/// <summary>
/// The night as the pages reach it: what they read (readiness, what is on screen, the night's state and pause, the
/// campaign's progress, the sound switch, the first-person camera) and what they ask (a night started, the night the
/// video gate holds started or given up, a replay or a preview, the pause, the phone and the duvet, an endless night
/// finished, a retry, the way to the title, a line on the whisper, her patrol steered, the next frame's time dropped).
/// The director answers it; it opens and closes no page itself.
/// </summary>
public interface INightControl
{
    /// <summary>The visitor has loaded: nights, replays and previews may start.</summary>
    bool Ready { get; }

    /// <summary>The title is on screen (no night, pause or ending).</summary>
    bool TitleShown { get; }

    /// <summary>The player's pause.</summary>
    bool Paused { get; }

    /// <summary>No night runs on: the player paused it, the title is up, or it is over.</summary>
    bool NightPaused => Paused || TitleShown || State.Mode != NightState.Phase.Playing;

    NightState State { get; }

    /// <summary>The phone is out: the night's working posture.</summary>
    bool PhoneOut => State.Working;

    /// <summary>A night plays: begun, not over, no ending on screen.</summary>
    bool NightPlaying => State.Mode == NightState.Phase.Playing && !EndingShown;

    bool Breathing => State.Breathing;

    bool EndingShown { get; }
    bool PreviewRuns { get; }
    bool CaughtActive { get; }
    bool SleepEndingRuns { get; }

    /// <summary>The first-person camera (the full-screen video hides the room from it); none before the room is built.</summary>
    Camera? EyesCamera { get; }

    StageProgress Stages { get; }

    /// <summary>Her patrol as free control steers it; none before she has loaded or when she cannot be steered.</summary>
    IFreeControl? FreeControl { get; }

    /// <summary>The player's sound switch.</summary>
    bool SoundEnabled { get; }

    /// <summary>Starts a night, at once or behind the video gate; with <paramref name="rules"/> none, the selected campaign night.</summary>
    void RequestNightStart(bool opening, NightOptions? rules);

    /// <summary>The night behind the video gate is a campaign night (else an endless one).</summary>
    bool PendingCampaignNight { get; }

    /// <summary>Begins the night the video gate held back.</summary>
    void StartPreparedNight();

    /// <summary>
    /// The video gate was given up: on the title, back to the stage picker before a campaign night or the endless
    /// editor before an endless one; on the ending page, the finished night's stage selected again and retry focused.
    /// </summary>
    void LeaveVideoGate(bool campaignNight);

    /// <summary>Selects a campaign night and starts it with its opening; a locked night does nothing.</summary>
    void StartStage(int stage);

    /// <summary>Replays a night's caught sequence.</summary>
    void PlayFailurePreview(int executionStage);

    /// <summary>The developer previews: her acting, one door visit, the duvet alone.</summary>
    void Preview();
    void DoorShowcase();
    void BeddingPreview();

    /// <summary>Pauses a playing night or resumes a paused one.</summary>
    void Pause();

    /// <summary>Ends the running endless night and shows its ending.</summary>
    void FinishEndless();

    /// <summary>The finished night again with its rules, without its opening.</summary>
    void Retry();

    void ToTitle();

    /// <summary>Takes the phone out or puts it away (the full-screen view's "收起手机").</summary>
    void Task();

    /// <summary>Pulls the duvet up or down (the full-screen view's "拉起被子").</summary>
    void Cover();

    /// <summary>The next frame that reaches the frame loop's time counts as lasting nothing.</summary>
    void DiscardFrameTime();

    /// <summary>A line on the whisper for a while of world time.</summary>
    void Whisper(string text, float seconds);

    /// <summary>Turns the sound switch over (remembered).</summary>
    void ToggleSound();

    /// <summary>The night's sound follows a new effects volume.</summary>
    void SoundVolumeChanged();
}
