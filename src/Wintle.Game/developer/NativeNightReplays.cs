using Wintle.Engine.Platform;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>
/// Plays one night's caught sequence over and over from the moment the director is ready, as the replay page's
/// button does, so the sequence can be pictured and timed in the window. It presses what a player would press.
/// </summary>
public sealed class NativeNightReplays : ScriptedPlayer
{
    private readonly int stage;

    public NativeNightReplays(NativeNight night, int stage) : base(night) => this.stage = Math.Clamp(stage, 1, 3);

    /// <summary>Replays begun so far.</summary>
    public int Replays { get; private set; }

    protected override IEnumerable<int> Script()
    {
        Begun();
        Night.PlayFailurePreview(stage);
        yield return 1;
        while (true)
        {
            if (Night.EndingShown)
            {
                Begun();
                Night.RestartFromEnding();
            }
            yield return 1;
        }
    }

    private void Begun() => Log.Info("CAUGHT_REPLAY " + ++Replays);
}
