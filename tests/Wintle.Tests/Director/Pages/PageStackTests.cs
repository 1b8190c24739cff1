/*
 * Checks how a page stack orders, closes and questions its pages, using a small page that counts
 * its openings, closings and Back calls. Three tests use a bare PageStack, where the counts show
 * which pages were asked and how often. The last runs a night in the harness and sends real Escape
 * taps through the director's own stack, with the counting page serving there as a modal one.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Tests.Director.Pages;

/// <summary>The page stack: order, reopening, closing from the middle, and Escape answered from the top down.</summary>
public sealed class PageStackTests
{
    /// <summary>
    /// Back answers with the given delegate, or false when none is given, which passes the question
    /// to the page below. The count rises before the delegate runs, so a call in which the page
    /// closes itself is counted too.
    /// </summary>
    private sealed class Probe : Page
    {
        private readonly Func<Probe, bool> back;
        public Probe(string name, Func<Probe, bool>? back = null, bool modal = false) : base(name)
        {
            this.back = back ?? (_ => false);
            Modal = modal;
        }
        public override bool Modal { get; }
        public int Opens, Closes, Backs;
        protected override void OnOpened() => Opens++;
        protected override void OnClosed() => Closes++;
        public override bool Back() { Backs++; return back(this); }
    }

    [Fact]
    public void Pages_open_in_order_move_up_when_reopened_and_close_from_anywhere()
    {
        var stack = new PageStack();
        Probe a = new("a"), b = new("b"), c = new("c");
        stack.Open(a);
        stack.Open(b);
        stack.Open(c);
        stack.Open(a);                                  // already open: to the top, not opened twice
        Assert.Equal(new IPage[] { b, c, a }, Enumerable.Range(0, stack.Count).Select(i => stack[i]));
        Assert.Equal(1, a.Opens);
        Assert.True(stack.Close(c));
        // Closing a page that is not open returns false and leaves its close count at 1.
        Assert.False(stack.Close(c));
        Assert.Equal((1, false), (c.Closes, c.IsOpen));
        Assert.Same(a, stack.Top);

        stack.Open(c);
        // The stack is b, a, c here, so closing above b closes both others: a for the first time,
        // c for the second.
        stack.CloseAbove(b);
        Assert.Same(b, stack.Top);
        Assert.Equal((1, 2), (a.Closes, c.Closes));
        stack.CloseAll();
        Assert.Equal(0, stack.Count);
        Assert.Null(stack.Top);
        Assert.False(stack.CloseTop());
    }

    [Fact]
    public void Back_asks_the_topmost_page_first_and_falls_through_to_the_pages_below()
    {
        var stack = new PageStack();
        Assert.False(stack.Back());                     // nothing open: the night pauses
        var bottom = new Probe("title", _ => true);
        var middle = new Probe("pass");
        Probe top = null!;
        // Close returns true for an open page, so this Back counts as handled and the pages below
        // are not asked.
        top = new Probe("editor", p => stack.Close(p));
        stack.Open(bottom);
        stack.Open(middle);
        stack.Open(top);

        Assert.True(stack.Back());                      // the editor closes itself
        Assert.False(top.IsOpen);
        Assert.Equal((1, 0, 0), (top.Backs, middle.Backs, bottom.Backs));
        Assert.True(stack.Back());                      // the middle page passes, the title swallows it
        Assert.Equal((1, 1), (middle.Backs, bottom.Backs));
        // Passing or swallowing a Back closes nothing, so both pages are still open.
        Assert.Equal(2, stack.Count);
    }

    [Fact]
    public void A_page_closing_the_pages_above_it_on_back_does_not_confuse_the_walk()
    {
        var stack = new PageStack();
        var credits = new Probe("credits", _ => true);
        var developer = new Probe("developer", _ => false);
        // The shade removes itself and developer during its own Back and still answers false. The
        // walk must then go on to credits, without asking developer, which is already closed, or
        // running past the shortened stack.
        var shade = new Probe("shade", _ => { stack.CloseAbove(credits); return false; });
        stack.Open(credits);
        stack.Open(developer);
        stack.Open(shade);
        Assert.True(stack.Back());
        Assert.Same(credits, stack.Top);
        Assert.Equal((1, 0, 1), (shade.Backs, developer.Backs, credits.Backs));
    }

    [Fact]
    public void The_director_routes_escape_through_its_pages_and_a_modal_page_holds_the_world()
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        // The night is requested only once the director and its video are ready, so no video gate
        // stands in the way.
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        Assert.Equal(TitlePage.PanelName, h.Night.Pages.Top!.Name);

        h.Night.RequestNightStart(false, null);
        h.Frames(3);
        Assert.Same(h.Night.NightDisplay, h.Night.Pages.Top);    // the in-night display is the night's base page
        Assert.Equal(1, h.Night.Pages.Count);
        h.Tap(Key.Escape);
        Assert.Same(h.Night.PausePage, h.Night.Pages.Top);
        // Pausing takes the display off the stack rather than stacking over it; resuming has to
        // open it again, as checked below.
        Assert.False(h.Night.NightDisplay.IsOpen);              // the pause covers it
        Assert.Contains("预警约", h.Night.PausePage!.Help);
        h.Tap(Key.Escape);                              // the pause page's back resumes
        Assert.False(h.Night.IsPaused);
        Assert.Same(h.Night.NightDisplay, h.Night.Pages.Top);
        Assert.True(h.Night.NightDisplay.View!.Shown);

        // The probe closes itself through the director's stack, and Close's true marks the Escape
        // as used.
        var modal = new Probe("editor", p => h.Night.Pages.Close(p), modal: true);
        h.Night.Pages.Open(modal);
        float elapsed = h.State.Elapsed;
        h.Frames(30);
        // Exact equality is meant: even one small advance of the clock in those 30 frames would
        // fail.
        Assert.Equal(elapsed, h.State.Elapsed);         // the world waits behind it
        h.Tap(Key.Escape);
        Assert.False(modal.IsOpen);
        Assert.False(h.Night.IsPaused);                 // the Escape that closed it did not pause
        h.Frames(5);
        // Time must run again once the modal page is gone, which shows the hold ended with it.
        Assert.True(h.State.Elapsed > elapsed);
    }
}
