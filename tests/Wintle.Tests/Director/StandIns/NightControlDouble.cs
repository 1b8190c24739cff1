/*
 * Answers a page model's requests to the night by adding a short word to an ordered list, so a
 * test can assert what was asked and in which sequence without running a night. The settable
 * properties are what the page reads, and a test arranges them beforehand. Pausing and the sound
 * switch also flip their own property. Whispers, the sound switch and discarded frame time leave
 * no entry in the list.
 */
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>
/// The night as a page sees it, for page models driven without a director: ready, a night state the test sets up,
/// and every request recorded in <see cref="Calls"/>; pause toggles <see cref="Paused"/>.
/// </summary>
internal class NightControlDouble : INightControl
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null both before a start request and after one without rules; look for "start" in Calls to
    /// tell the two apart.
    /// </summary>
    public NightOptions? Started;
    public string Whispered = "";
    public float WhisperSeconds;

    public bool Ready { get; set; } = true;
    public bool TitleShown { get; set; }
    public bool Paused { get; set; }
    public NightState State { get; set; } = new();
    public StageProgress Stages { get; set; } = new(1, 1, -1);
    /// <summary>The patrol free control steers, when the test has one.</summary>
    public VisitorPatrol? Patrol { get; set; }
    public IFreeControl? FreeControl => Patrol;
    public bool SoundEnabled { get; set; } = true;
    public bool EndingShown { get; set; }
    public bool PreviewRuns { get; set; }
    public bool CaughtActive { get; set; }
    public bool SleepEndingRuns { get; set; }
    public Camera? EyesCamera { get; set; }
    public bool PendingCampaignNight { get; set; } = true;

    /// <summary>
    /// Flips before logging, so the word names the new state: from running, two calls add "pause"
    /// and then "resume".
    /// </summary>
    public virtual void Pause() { Paused = !Paused; Calls.Add(Paused ? "pause" : "resume"); }
    public void RequestNightStart(bool opening, NightOptions? rules) { Started = rules; Calls.Add("start"); }
    public void StartStage(int stage) => Calls.Add("stage " + stage);
    public void PlayFailurePreview(int executionStage) => Calls.Add("replay " + executionStage);
    public void Preview() => Calls.Add("preview");
    public void DoorShowcase() => Calls.Add("showcase");
    public void BeddingPreview() => Calls.Add("bedding");
    public void FinishEndless() => Calls.Add("finish");
    public void Retry() => Calls.Add("retry");
    public void ToTitle() => Calls.Add("title");
    public void Whisper(string text, float seconds) { Whispered = text; WhisperSeconds = seconds; }
    /// <summary>
    /// Logs the same word as RequestNightStart but leaves Started untouched.
    /// </summary>
    public void StartPreparedNight() => Calls.Add("start");
    public void LeaveVideoGate(bool campaignNight) => Calls.Add("gate closed " + (campaignNight ? "campaign" : "endless"));
    public void Task() => Calls.Add("task");
    public void Cover() => Calls.Add("cover");
    public void DiscardFrameTime() { }
    public void ToggleSound() => SoundEnabled = !SoundEnabled;
    public void SoundVolumeChanged() => Calls.Add("volume");
}
