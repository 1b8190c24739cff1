using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>The director on the real pieces: the built room, the visitor's model, her patrol, the audio and the room's effects.</summary>
public sealed class NativeNightWiredTests
{
    [Fact]
    public void The_wired_director_is_ready_and_plays_night_one_to_its_end()
    {
        var h = new NativeNightHarness(NightWiring.Parts());
        string? readyLine = null;
        Log.Written += (_, line) => { if (line.StartsWith(NativeNight.ReadyLogLine, StringComparison.Ordinal)) readyLine = line; };
        h.UntilReal(() => h.Night.Ready || h.Night.StartupError != null || h.Night.LoadingLine.StartsWith(NativeNight.LoadFailedText, StringComparison.Ordinal), 60);
        Assert.Null(h.Night.StartupError);
        Assert.True(h.Night.Ready, h.Night.LoadingLine);
        Assert.Equal(NativeNight.ReadyLogLine + Application.Version, readyLine);
        Assert.False(h.Night.Room!.Visitor.ActiveSelf);

        var pilot = new NativeNightAutopilot(h.Night);
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Until(() => h.State.Mode == NightState.Phase.Finished, 400 * 60, "night one ends");
        var log = $"ending {h.State.Ending} cause {h.State.Cause} watched {h.State.Phone.Seconds:0} cleared {h.Night.Patrol!.ClearedInspections}";
        Assert.True(h.State.Ending == NightState.SafeEnding, log);
        h.Until(() => h.Night.EndingShown, 400, "the ending page");
        Assert.Equal(1, h.Night.ClearsRecorded);
    }

    [Fact]
    public void The_endless_button_starts_an_endless_night_on_the_real_patrol()
    {
        var h = new NativeNightHarness(NightWiring.Parts());
        var errors = new List<string>();
        Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Assert.True(h.UntilReal(() => h.Night.Ready, 60), "the visitor never loaded: " + h.Night.LoadingLine);
        Assert.True(h.Night.FindDisplay("自由 · 无尽")!.Press());
        Assert.True(h.State.Options.IsEndless);
        Assert.False(h.State.Opening);
        var pilot = new NativeNightAutopilot(h.Night);
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Frames(30 * 60);
        Assert.StartsWith("无尽 00:", h.Night.ClockText);
        Assert.StartsWith("已观看 ", h.Night.ProgressText);
        Assert.Empty(errors);
    }
}
