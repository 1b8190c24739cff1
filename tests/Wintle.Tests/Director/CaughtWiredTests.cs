using Wintle.Engine.Platform;
using Wintle.Game.Caught;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Xunit;

namespace Wintle.Tests.Director;

/// <summary>Lost nights on the real pieces: her patrol catches the phone, the stage's caught sequence plays, the ending follows.</summary>
public sealed class CaughtWiredTests
{
    [Theory]
    [InlineData(1, FailureSequence.Beat.Strike)]
    [InlineData(2, FailureSequence.Beat.Strike)]
    [InlineData(3, FailureSequence.Beat.Strike)]
    public void Losing_a_night_plays_its_caught_sequence_and_reaches_the_ending(int stage, FailureSequence.Beat reached)
    {
        var h = NativeNightHarness.Wired();
        var errors = new List<string>();
        Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        for (int k = 1; k < stage; k++) h.Night.Stages.Complete(k, NightState.SafeEnding);
        h.Night.StartStage(stage);
        Assert.Equal(NightState.Phase.Playing, h.State.Mode);
        var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
        Assert.True(caught.BodyReady);

        // Keep the phone out and uncovered until she sees it.
        h.Until(() => { if (!h.State.TaskOpen && h.State.Mode == NightState.Phase.Playing && !h.State.Opening) Input.Tap(Key.Tab); return caught.Active; }, 240 * 60, "she catches the player");
        bool struck = false, struggled = false;
        h.Until(() =>
        {
            struck |= caught.Sequence.Current == reached;
            if (caught.CanStruggle) { struggled |= h.Night.StrugglePanel!.Shown; Input.Tap(Key.Space); }
            return h.Night.EndingShown;
        }, 60 * 60, "the ending page after the sequence");
        Assert.True(struck, "the sequence never reached " + reached);
        Assert.Equal(stage == 3, struggled);
        Assert.False(h.Night.StrugglePanel!.Shown);
        Assert.Empty(errors);
    }
}
