using Wintle.Game.Caught;
using Wintle.Game.Director;
using Xunit;

namespace Wintle.Tests.Director;

/// <summary>The third night's blackout on the real director: no frame shows the room from under her as the near view goes.</summary>
public sealed class CaughtBlackoutWiredTests
{
    // Frame lengths and a lead-in that put the step on which her oxygen runs out at every place in a frame: alone
    // (1/60), last of two, first of two (0.1 shifted by one step), and each of three (0.15 shifted by none, one, two).
    [Theory]
    [InlineData(1f / 60f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.15f, 0)]
    [InlineData(0.15f, 1)]
    [InlineData(0.15f, 2)]
    public void Every_frame_of_the_seated_blackout_is_wholly_dark_or_covered_by_the_near_view(float frame, int leadSteps)
    {
        var h = NativeNightHarness.Wired();
        var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
        var eyes = h.Night.Room!.EyesCamera;
        h.Night.PlayFailurePreview(3);
        h.Until(() => caught.Sequence.Current == FailureSequence.Beat.Strike, 30 * 60, "the struggle begins");
        for (int i = 0; i < leadSteps; i++) h.Host.Step(0.05f);

        bool blackedOut = false;
        for (int i = 0; i < 2000 && !caught.Done; i++)
        {
            h.Host.Step(frame);
            var beat = caught.Sequence.Current;
            if (beat < FailureSequence.Beat.Strike) continue;
            blackedOut |= beat == FailureSequence.Beat.Blackout;
            bool roomDrawn = eyes.CullingMask != RestraintView.NearOnlyMask;
            Assert.False(roomDrawn && caught.Black < 0.999f,
                $"frame {i} in {beat}: the room is drawn under a blackout of only {caught.Black:0.00}");
        }
        Assert.True(blackedOut && caught.Done, "the blackout played to its end");
    }
}
