using Wintle.Game.Director;
namespace Wintle.Game.Developer;

/// <summary>
/// Plays one night's caught sequence over and over from the moment the director is ready, as the replay page's
/// button does, so the sequence can be pictured and timed in the window. It presses what a player would press.
/// </summary>
public sealed class NativeNightReplays
{
    private readonly NativeNight night;
    private readonly int stage;
    private bool started;

    public NativeNightReplays(NativeNight night, int stage)
    {
        this.night = night;
        this.stage = Math.Clamp(stage, 1, 3);
    }

    /// <summary>Replays begun so far.</summary>
    public int Replays { get; private set; }

    public void BeforeFrame()
    {
        if (!night.Ready) return;
        if (!started)
        {
            started = true;
            Replays++;
            Wintle.Engine.Platform.Log.Info("CAUGHT_REPLAY " + Replays);
            night.PlayFailurePreview(stage);
            return;
        }
        if (night.EndingShown)
        {
            Replays++;
            Wintle.Engine.Platform.Log.Info("CAUGHT_REPLAY " + Replays);
            night.RestartFromEnding();
        }
    }
}
