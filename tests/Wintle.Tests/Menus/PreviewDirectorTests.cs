using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Tests.Director;

namespace Wintle.Tests.Menus;

/// <summary>The developer previews on the director: what starts them, what they show, and how they end.</summary>
public sealed class PreviewDirectorTests : IDisposable
{
    public void Dispose() => Application.IsDeveloperBuild = false;

    [Fact]
    public void Before_the_visitor_is_ready_no_preview_starts_and_nothing_is_left_marked()
    {
        // This visitor stays pending through the two frames, so the refusals below come from the
        // director's readiness.
        var visitor = new PendingVisitor();
        var h = new NativeNightHarness(StandInParts.Create(p => p.Visitor = () => visitor));
        h.Frames(2);
        h.Night.Preview();
        h.Night.DoorShowcase();
        h.Night.BeddingPreview();
        Assert.False(h.Night.PreviewRuns);
        Assert.False(h.Night.Previews.ShowcaseRuns);
        Assert.False(h.Night.Previews.BeddingPreviewRuns);
        Assert.True(h.Night.TitleShown);
    }

    [Fact]
    public void The_developer_page_starts_each_preview_and_the_showcase_button_toggles_back()
    {
        Application.IsDeveloperBuild = true;
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        h.Until(() => h.Night.Ready, 10, "ready");
        var menu = h.Night.Title;
        menu.OpenDeveloperTools();
        // The press must close the developer page and hide the title in the same call, since no
        // frame runs before the checks.
        menu.Developer.View!.PreviewButton.Press();
        Assert.False(menu.AnyTitlePageOpen);
        Assert.False(h.Night.TitleShown);
        Assert.True(h.Night.PreviewRuns);
        h.Frames(2);
        Assert.True(h.Night.Previews.PreviewToolsShown);
        // The stand-in visitor has no clips: the one slot is the walk in place.
        Assert.Equal(1, h.Night.Previews.PreviewCount);
        Assert.Equal("动作 1/1 · 走路（原地）", h.Night.Previews.PreviewLabel);
        Assert.Equal(0f, h.State.Elapsed);   // the night's rules do not run

        // The button reference is kept because its label changes to 返回动作 while the showcase runs,
        // and the second press must hit the same button.
        var showcase = h.Night.FindDisplay("查房演示")!;
        Assert.True(showcase.Press());
        Assert.True(h.Night.Previews.ShowcaseRuns);
        h.Frames(2);
        Assert.StartsWith("门边查房 · ", h.Night.Previews.PreviewLabel);
        Assert.Equal("返回动作", showcase.Label!.Text);
        showcase.Press();
        Assert.False(h.Night.Previews.ShowcaseRuns);
        Assert.True(h.Night.PreviewRuns);

        // Called while the acting preview runs, it takes over: the tools and the visitor are both
        // hidden.
        h.Night.BeddingPreview();
        h.Frames(2);
        Assert.True(h.Night.Previews.BeddingPreviewRuns);
        Assert.False(h.Night.Previews.PreviewToolsShown);
        Assert.False(h.Night.Room!.Visitor.ActiveSelf);
        // The phone key during a preview begins a plain night.
        h.Night.Task();
        Assert.False(h.Night.PreviewRuns);
        Assert.True(h.State.Working);
    }
}
