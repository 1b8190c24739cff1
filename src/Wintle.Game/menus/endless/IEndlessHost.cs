using Wintle.Game.Night;

namespace Wintle.Game.Menus.Endless;

/// <summary>
/// What the endless editor needs of the director: the running night, its pause, starting a night, the whisper line
/// and where focus goes back. The editor holds the rules; the host holds the night.
/// </summary>
public interface IEndlessHost
{
    /// <summary>The visitor has loaded; the editor opens only then.</summary>
    bool Ready { get; }
    NightState State { get; }
    /// <summary>The running night's patrol (null before the visitor loads).</summary>
    VisitorPatrol? Patrol { get; }
    bool Paused { get; }
    /// <summary>Pauses a playing night or resumes a paused one.</summary>
    void Pause();
    /// <summary>Starts an endless night with these options, without the opening (at once or after the video gate).</summary>
    void RequestNightStart(NightOptions options);
    /// <summary>Shows a line on the whisper label for a while.</summary>
    void Whisper(string text, float seconds);
    /// <summary>Closes whatever title page is open.</summary>
    void HideMenuPages();
    /// <summary>Ends the running endless night: pause and audio pause cleared, pause page hidden, ending page shown.</summary>
    void FinishEndless();
    /// <summary>Focus after closing: the pause page's free-control button (live) or the title's endless link.</summary>
    void FocusAfterClose(bool live);
}
