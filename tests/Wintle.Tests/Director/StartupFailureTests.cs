using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Game.Room;

namespace Wintle.Tests.Director;

/// <summary>A start-up that cannot finish says why on the screen, whole, and keeps saying it.</summary>
public sealed class StartupFailureTests : IDisposable
{
    public StartupFailureTests()
    {
        // Language and environment are shared static state, so they are reset before a test, and
        // the language again in Dispose.
        TestEnvironment.Reset();
        I18n.ResetForTests();
    }

    public void Dispose() => I18n.ResetForTests();

    private static void AssertWhole(TextLabel label)
    {
        string text = label.Text;
        var box = label.RectTransform.WorldRect;
        var layout = label.Layout;
        Assert.True(layout.Fits, "the text does not fit its label");
        // Half a unit of slack absorbs rounding in the measured text size.
        Assert.True(layout.Width <= box.Width + 0.5f && layout.Height <= box.Height + 0.5f, $"{layout.Width} × {layout.Height} in {box.Width} × {box.Height}");
        // Rebuilds the text from the glyphs laid out, so a cut or ellipsised message fails even if
        // it fits. Line breaks are dropped on both sides because wrapping is not a loss.
        Assert.Equal(text.Replace("\n", ""), string.Concat(layout.Glyphs.ToArray().Select(g => char.ConvertFromUtf32(g.Codepoint))).Replace("\n", ""));
    }

    [Fact]
    public void A_failed_visitor_load_shows_its_whole_reason_wrapped()
    {
        var visitor = new PendingVisitor();
        var h = new NativeNightHarness(StandInParts.Create(p => p.Visitor = () => visitor));
        h.Frames(2);
        string reason = "Characters/Zid: the model container's key does not open it; the file may be damaged or from another build of the game, and the visitor cannot be shown without it.";
        // Failure is reported after two frames, while the harness is already running, rather than
        // during construction.
        visitor.Finish(false, reason);
        h.Frames(2);
        var line = h.Night.FindDisplay(NativeNight.LoadingText)!.TextLabel!;
        Assert.True(line.Node.ActiveInHierarchy);
        Assert.Equal(NativeNight.LoadFailedText + reason, LocalizedText.SourceOf(line));
        AssertWhole(line);
        // Three lines or more shows that the long reason really wrapped.
        Assert.True(line.Layout.LineCount >= 3);
    }

    public static TheoryData<string> Failures() => new() { BedroomDecor.MissingAsset + "desk", PlayerHand.MissingAsset, BedroomWallDecor.MissingImage };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_up_ended_by_a_missing_resource_shows_the_reason_until_quit(string expected)
    {
        // The room builder raises these when a decor model, the hands or a wall picture is missing.
        var parts = StandInParts.Create(p => p.Room = () => throw new InvalidOperationException(expected));
        var h = new NativeNightHarness(parts);
        h.Frames(3);
        Assert.NotNull(h.Night.StartupError);
        Assert.Equal(expected, h.Night.StartupFailureText);
        // 120 further frames check that the message stays up.
        h.Frames(120);

        var screen = Canvas.Of(h.Scene.Find("Start-up failure"))!;
        Assert.True(screen.Node.ActiveInHierarchy);
        var reason = h.Scene.Find("Start-up failure reason")!.GetComponent<TextLabel>()!;
        Assert.Same(InterfaceKit.Font, reason.Font);
        Assert.Equal(expected, reason.Text);
        AssertWhole(reason);
        Assert.False(h.Night.Ready);
    }
}
