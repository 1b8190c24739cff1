using Wintle.Game.Night;

namespace Wintle.Game.Director;

/// <summary>
/// The night as the pages reach it: what they read (readiness, what is on screen, the night's state and pause, the
/// campaign's progress, the sound switch) and what they ask (a night started, a replay or a preview, the pause, an
/// endless night finished, a retry, the way to the title, a line on the whisper, her patrol steered). The director
/// answers it; it opens and closes no page itself.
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

    StageProgress Stages { get; }

    /// <summary>Her patrol as free control steers it; none before she has loaded or when she cannot be steered.</summary>
    IFreeControl? FreeControl { get; }

    /// <summary>The player's sound switch.</summary>
    bool SoundEnabled { get; }

    /// <summary>Starts a night, at once or behind the video gate; with <paramref name="rules"/> none, the selected campaign night.</summary>
    void RequestNightStart(bool opening, NightOptions? rules);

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

    /// <summary>A line on the whisper for a while of world time.</summary>
    void Whisper(string text, float seconds);

    /// <summary>Turns the sound switch over (remembered).</summary>
    void ToggleSound();

    /// <summary>The night's sound follows a new effects volume.</summary>
    void SoundVolumeChanged();
}
