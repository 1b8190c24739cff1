/*
 * Checks how the acting preview numbers its slots and words its captions, using a recording actor
 * in place of the visitor. Slots run through the idles, then the emotes, and end with the walk in
 * place; Select passes the choice to the actor and Caption reads the actor's state back as text.
 * Captions are asked for repeatedly, so an unchanged one must come back as the same string.
 */
using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Tests.Menus;

public sealed class PreviewSlotsTests
{
    /// <summary>Three idles and two emotes; records what the preview asked of her.</summary>
    private sealed class Actor : IPreviewActor
    {
        public int IdleCount { get; set; } = 3;
        public int EmoteCount { get; set; } = 2;
        public string IdleLabel => "idle " + Idle;
        public string EmoteLabel => "emote " + Emote;
        public bool EmotePlaying { get; set; }
        public float EmoteProgress { get; set; }
        /// <summary>
        /// An index of -1 means that she was never asked, which differs from a request for slot 0.
        /// </summary>
        public int Idle = -1, Emote = -1, Stops, Plays;
        public void SelectIdle(int index) => Idle = index;
        /// <summary>
        /// The emote stays playing until StopEmote or the test clears the flag, and its progress
        /// moves only when the test sets it.
        /// </summary>
        public void PlayEmote(int index) { Emote = index; Plays++; EmotePlaying = true; }
        public void StopEmote() { Stops++; EmotePlaying = false; }
        public void SetContext(VisitorPatrol.Motion motion) { }
        public void SetIntent(float low, float peek, bool looking) { }
        public void Animate(float dt, float speed, float inspectionIntensity, bool speaking) { }
    }

    [Fact]
    public void Opens_on_the_first_emote_and_shows_its_progress_then_its_end()
    {
        var actor = new Actor();
        var slots = new PreviewSlots();
        // Three idles, two emotes and one walk make six. The first emote therefore sits at index
        // 3, shown as 4/6 because captions count from one.
        Assert.Equal(6, PreviewSlots.Count(actor));
        slots.Select(actor, PreviewSlots.FirstEmote(actor));
        // Opening on an emote also selects idle 0 on the actor.
        Assert.Equal((3, 0, 0), (slots.Slot, actor.Idle, actor.Emote));
        actor.EmoteProgress = 0.125f;
        Assert.Equal("动作 4/6 · emote 0  12%", slots.Caption(actor));   // halves to even
        actor.EmotePlaying = false;
        Assert.Equal("动作 4/6 · emote 0 · 已结束", slots.Caption(actor));
    }

    [Fact]
    public void Steps_wrap_around_and_replay_restarts_the_emote()
    {
        var actor = new Actor();
        var slots = new PreviewSlots();
        slots.Select(actor, 5);
        Assert.True(slots.Walking(actor));
        Assert.Equal("动作 6/6 · 走路（原地）", slots.Caption(actor));
        // Slot 6 does not exist and wraps to 0; the step back below goes from -1 to 5.
        slots.Select(actor, slots.Slot + 1);
        Assert.Equal((0, 0), (slots.Slot, actor.Idle));
        Assert.Equal("动作 1/6 · idle 0", slots.Caption(actor));
        slots.Select(actor, slots.Slot - 1);
        Assert.Equal(5, slots.Slot);

        slots.Select(actor, 4);
        int stops = actor.Stops, plays = actor.Plays;
        // Selecting the current slot again is the replay: one more stop and one more play, still
        // on emote 1, which is slot 4 less the three idles.
        slots.Select(actor, slots.Slot);
        Assert.Equal((stops + 1, plays + 1, 1), (actor.Stops, actor.Plays, actor.Emote));
    }

    [Fact]
    public void Without_emotes_the_preview_opens_on_the_walk()
    {
        var actor = new Actor { EmoteCount = 0 };
        var slots = new PreviewSlots();
        // With no emotes the index after the idles is 3, and that is now the walk, so no emote may
        // be requested.
        slots.Select(actor, PreviewSlots.FirstEmote(actor));
        Assert.True(slots.Walking(actor));
        Assert.Equal(-1, actor.Emote);
    }

    [Fact]
    public void An_unchanged_caption_is_not_made_again()
    {
        var actor = new Actor();
        var slots = new PreviewSlots();
        slots.Select(actor, 3);
        actor.EmoteProgress = 0.5f;
        string first = slots.Caption(actor);
        // 50.2 percent still reads as 50%, so the caption must be the very same object. Equal text
        // alone would hide a new allocation per frame.
        actor.EmoteProgress = 0.502f;
        Assert.Same(first, slots.Caption(actor));
        Assert.Same(slots.ShowcaseCaption(VisitorPatrol.Motion.Peek, false), slots.ShowcaseCaption(VisitorPatrol.Motion.Peek, false));
    }

    /// <summary>
    /// Watch is the case that depends on the bedside flag: away from the bed it shares its wording
    /// with Travel. Leave and Exit also share one phrase.
    /// </summary>
    [Theory]
    [InlineData(VisitorPatrol.Motion.Peek, false, "门边观察")]
    [InlineData(VisitorPatrol.Motion.Watch, false, "脚步靠近")]
    [InlineData(VisitorPatrol.Motion.Watch, true, "床边观察")]
    [InlineData(VisitorPatrol.Motion.Rest, false, "离开后停留")]
    [InlineData(VisitorPatrol.Motion.Close, true, "近看")]
    [InlineData(VisitorPatrol.Motion.Leave, false, "转身离开")]
    [InlineData(VisitorPatrol.Motion.Exit, false, "转身离开")]
    [InlineData(VisitorPatrol.Motion.Travel, false, "脚步靠近")]
    public void Showcase_caption_names_her_phase(VisitorPatrol.Motion motion, bool bedside, string phase)
    {
        Assert.Equal("门边查房 · " + phase, new PreviewSlots().ShowcaseCaption(motion, bedside));
    }
}
