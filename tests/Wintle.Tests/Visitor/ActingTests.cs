/*
 * Steps the visitor's model through time and checks its walk, idles, emotes, look-away and nod,
 * then how it copes with a library that breaks the rules or is damaged. Most tests start from
 * Loaded, set an intent, context or emote on the body, advance it with rig.Step and read bone
 * positions, or the weights and clocks behind Part. The tests of altered libraries make their
 * bytes with Edited and write them as a resource before anything is loaded, since the library is
 * read at load time.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

public sealed class ActingTests
{
    private readonly ITestOutputHelper output;
    public ActingTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Her model loaded with its acting library.</summary>
    internal static VisitorRig Loaded()
    {
        // Without the second assertion a rejected library would go unnoticed here, because the
        // body still becomes ready without one and the tests would fail later for no clear reason.
        var rig = new VisitorRig();
        rig.Load();
        Assert.True(rig.Body.Ready, rig.Body.Error);
        Assert.True(rig.Body.HasImportedIdle);
        return rig;
    }

    [Fact]
    public void Walking_at_the_patrol_pace_her_planted_soles_stay_put_on_the_floor()
    {
        var rig = Loaded();
        const float speed = 0.72f, dt = 1 / 120f;
        var forward = rig.Anchor.Forward;
        // Up to full walk first.
        for (int i = 0; i < 60; i++)
        {
            // The test moves the anchor itself and gives Step the same speed. If the two differed,
            // the soles would slide however good the walk was.
            rig.Anchor.Position += forward * speed * dt;
            rig.Step(dt, speed);
        }
        // Two strides of 1.1 s, about 264 frames at 120 per second.
        int frames = (int)(2 * 1.1f / dt);
        var soles = new Vector3[2][];
        soles[0] = new Vector3[frames];
        soles[1] = new Vector3[frames];
        for (int i = 0; i < frames; i++)
        {
            rig.Anchor.Position += forward * speed * dt;
            rig.Step(dt, speed);
            soles[0][i] = rig.Body.FootSolePosition(true);
            soles[1][i] = rig.Body.FootSolePosition(false);
        }
        for (int foot = 0; foot < 2; foot++)
        {
            var track = soles[foot];
            // The floor is the lowest point of this foot's own track, so a small constant height
            // error doesn't hide the stances. The range check at the end limits that error to 3
            // cm.
            float floor = track.Min(p => p.Y);
            // Planted: the sole within 5 mm of its lowest; each planted stretch is measured against its first frame.
            int plants = 0;
            float worst = 0;
            for (int i = 0; i < frames; i++)
            {
                if (track[i].Y > floor + 0.005f) continue;
                // The inner loop moves i to the last frame of the stretch, so the outer loop goes
                // on behind it and counts each stretch once.
                int start = i;
                while (i + 1 < frames && track[i + 1].Y <= floor + 0.005f) i++;
                // Stretches of up to 12 frames, a tenth of a second, are passed over.
                if (i - start < 12) continue; // a touch, not a stance
                plants++;
                // Only the horizontal distance counts, and it is taken from the first frame, so a
                // slow drift adds up instead of vanishing between neighbouring frames.
                for (int k = start; k <= i; k++)
                    worst = MathF.Max(worst, Vector2.Distance(new Vector2(track[k].X, track[k].Z), new Vector2(track[start].X, track[start].Z)));
            }
            output.WriteLine($"foot {foot}: floor {floor:0.0000} m, {plants} stances, worst slide {worst * 1000:0.0} mm");
            // Two strides hold two stances for each foot, or three when the window opens in the
            // middle of one.
            Assert.InRange(plants, 2, 3);
            Assert.True(worst < 0.01f, $"the planted sole slid {worst * 1000:0.0} mm");
            Assert.InRange(floor, -0.03f, 0.03f);
        }
    }

    /// <summary>
    /// The cast reaches the weights and clocks that the tests read; it needs a rig whose library
    /// was accepted.
    /// </summary>
    private static VavEzazuvi.ActingPart Part(VisitorRig rig) => (VavEzazuvi.ActingPart)rig.Body.Acting;

    /// <summary>
    /// The scale is speed / 0.72 held to 0.15 to 3.05: 0.05 / 0.72 = 0.07 is raised to 0.15, and 3
    /// / 0.72 = 4.17 is lowered to 3.05.
    /// </summary>
    [Theory]
    [InlineData(0.72f, 1f)]
    [InlineData(0.05f, 0.15f)]
    [InlineData(3f, 3.05f)]
    public void The_walk_plays_at_her_speed_over_the_patrol_pace_within_limits(float speed, float scale)
    {
        var rig = Loaded();
        rig.Step(0.05f, speed);
        Assert.Equal(scale, Part(rig).WalkSpeedScale, 4);
    }

    [Fact]
    public void An_emote_fades_in_over_a_fifth_of_a_second_and_ends_its_request_before_the_clip_does()
    {
        var rig = Loaded();
        var body = rig.Body;
        float length = body.EmoteDuration(2);
        Assert.InRange(length, 3f, 4f);
        body.PlayEmote(2);
        Assert.Equal("叹气歇息", body.EmoteLabel);
        const float dt = 0.01f;
        float t = 0;
        // The small margin keeps rounding in the sum from adding a step, so exactly 20 steps of
        // 0.01 s are made.
        for (; t < 0.2f - 1e-4f; t += dt) rig.Step(dt, 0);
        Assert.Equal(1f, Part(rig).EmoteWeight, 3);
        Assert.True(body.EmotePlaying);
        float ended = -1;
        while (t < length + 1)
        {
            rig.Step(dt, 0);
            t += dt;
            // The first drop below full weight marks the start of the fade-out. It is expected
            // 0.22 s before the clip ends, give or take two steps.
            if (ended < 0 && Part(rig).EmoteWeight < 1) ended = t;
        }
        Assert.InRange(ended, length - 0.22f - 0.02f, length - 0.22f + 0.02f);
        Assert.False(body.EmotePlaying);
        // Her clock on the emote stopped with the request.
        Assert.Equal((length - 0.22f) / length, body.EmoteProgress, 1);
    }

    [Theory]
    [InlineData(0.09f, 0f)]  // walking off
    [InlineData(0f, 0.11f)]  // crouching
    public void Walking_or_crouching_cancels_an_emote(float speed, float crouch)
    {
        var rig = Loaded();
        rig.Body.PlayEmote(0);
        // The emote gets 0.1 s to start, so the test cancels one that is under way.
        rig.Step(0.1f, 0);
        rig.Body.SetIntent(crouch, 0, false);
        for (int i = 0; i < 5; i++) rig.Step(0.05f, speed);
        Assert.False(rig.Body.EmotePlaying);
    }

    [Fact]
    public void Emotes_out_of_range_change_nothing_and_short_lists_are_clamped()
    {
        var rig = Loaded();
        var body = rig.Body;
        // The library has three emotes, so 3 is the first index past the end.
        foreach (int i in new[] { -1, 3, 99 })
        {
            body.PlayEmote(i);
            rig.Step(0.05f, 0);
            Assert.Equal((false, 0f, ""), (body.EmotePlaying, body.EmoteProgress, body.EmoteLabel));
        }
        Assert.Equal(0, body.EmoteDuration(3));
        // Unlike PlayEmote, which ignores a bad index, SelectIdle clamps it: 99 becomes 3, the
        // last of four idles.
        body.SelectIdle(99);
        rig.Step(0.05f, 0);
        Assert.Equal((3, "蹲下细看"), (body.IdleIndex, body.IdleLabel));
    }

    [Fact]
    public void Signal_restarts_the_look_away_only_when_she_enters_it()
    {
        var rig = Loaded();
        var body = rig.Body;
        body.SetContext(VisitorPatrol.Motion.Signal);
        // 20 steps of 0.05 s bring the look-away clock to 1 s.
        for (int i = 0; i < 20; i++) rig.Step(0.05f, 0);
        Assert.Equal(1f, Part(rig).LookTime, 3);
        Assert.True(Part(rig).LookWeight > 0.6f);
        // Setting the same context again is no new entry, so the clock runs on to 1.05 s.
        body.SetContext(VisitorPatrol.Motion.Signal);
        rig.Step(0.05f, 0);
        Assert.Equal(1.05f, Part(rig).LookTime, 3);
        // Leaving and coming back restarts the clock even though no step lies between the two
        // calls.
        body.SetContext(VisitorPatrol.Motion.Rest);
        body.SetContext(VisitorPatrol.Motion.Signal);
        rig.Step(0.05f, 0);
        Assert.Equal(0.05f, Part(rig).LookTime, 3);
    }

    [Fact]
    public void Her_idle_slows_to_twelve_percent_while_she_holds_still_at_the_bedside()
    {
        var rig = Loaded();
        var body = rig.Body;
        rig.Anchor.Position = new Vector3(0.7f, 0, -1.4f);
        body.SetContext(VisitorPatrol.Motion.Watch);
        body.SetInspection(VisitorPatrol.Motion.Watch, 2, Vector3.Zero, false, 0.05f, 20);
        rig.Step(0.05f, 0);
        // The reading is taken after one step, and the checks use differences, so the time already
        // on the idle's clock doesn't matter.
        float before = Part(rig).IdleTime(1);
        rig.Step(0.05f, 0);
        // One step of 0.05 s at 12 percent moves the idle by 0.006 s.
        Assert.Equal(0.05f * 0.12f, Part(rig).IdleTime(1) - before, 5);
        rig.Step(0.05f, 0.05f); // moving: full pace again
        Assert.Equal(0.05f * 0.12f + 0.05f, Part(rig).IdleTime(1) - before, 5);
    }

    [Fact]
    public void She_nods_once_when_she_starts_to_speak()
    {
        var rig = Loaded();
        // After 0.4 s of speech the nod is at its weight of 0.45. A further 1.5 s, still speaking,
        // must bring it to zero and not start another.
        for (int i = 0; i < 8; i++) rig.Step(0.05f, 0, 0, true);
        Assert.Equal(0.45f, Part(rig).NodWeight, 3);
        for (int i = 0; i < 30; i++) rig.Step(0.05f, 0, 0, true);
        Assert.Equal(0f, Part(rig).NodWeight);
    }

    /// <summary>
    /// Reads the real library, applies the edit and writes it out again. The broken cases rely on
    /// Write accepting a library that breaks the rules, so that the check at load time is what gets
    /// tested.
    /// </summary>
    private static byte[] Edited(Func<AnimeActingLibrary, AnimeActingLibrary> edit)
    {
        var lib = AnimeActingLibrary.Read(File.ReadAllBytes(Path.Combine(Resources.Root, "Acting", "AnimeActing.bytes")));
        return edit(lib).Write();
    }

    /// <summary>
    /// Each row holds a name for failure messages, the edit, and the text that the log line must
    /// contain.
    /// </summary>
    public static IEnumerable<object[]> BrokenLibraries()
    {
        // Idles and labels are cut together, so that the number of idles is the only rule broken.
        yield return new object[] { "three idles", (Func<AnimeActingLibrary, AnimeActingLibrary>)(l => new(l.Idles.Take(3).ToArray(), l.Labels.Take(3).ToArray(), l.Walk, l.LookAway, l.Nod, l.Emotes, l.EmoteLabels)), "3 idles" };
        yield return new object[] { "two emotes", (Func<AnimeActingLibrary, AnimeActingLibrary>)(l => new(l.Idles, l.Labels, l.Walk, l.LookAway, l.Nod, l.Emotes.Take(2).ToArray(), l.EmoteLabels.Take(2).ToArray())), "2 emotes" };
        // Here only the labels are cut, which breaks the match between the two lists and leaves
        // the counts of idles and emotes valid.
        yield return new object[] { "short idle labels", (Func<AnimeActingLibrary, AnimeActingLibrary>)(l => new(l.Idles, l.Labels.Take(2).ToArray(), l.Walk, l.LookAway, l.Nod, l.Emotes, l.EmoteLabels)), "2 idle labels for 4 idles" };
        yield return new object[] { "long emote labels", (Func<AnimeActingLibrary, AnimeActingLibrary>)(l => new(l.Idles, l.Labels, l.Walk, l.LookAway, l.Nod, l.Emotes, l.EmoteLabels.Append("多余").ToArray())), "4 emote labels for 3 emotes" };
    }

    [Theory]
    [MemberData(nameof(BrokenLibraries))]
    public void A_library_that_breaks_the_rules_is_logged_and_she_acts_without_it(string what, Func<AnimeActingLibrary, AnimeActingLibrary> edit, string reason)
    {
        // Edited reads the library from the resource folder, so it has to run before that resource
        // is replaced.
        byte[] bytes = Edited(edit);
        using var resources = new ResourcesWithout("Acting/AnimeActing");
        resources.Write("Acting/AnimeActing.bytes", bytes);
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, line) => lines.Add(line);
        // Log.Written is static, so the finally below takes the listener off even when loading
        // throws; otherwise it would go on collecting lines from later tests.
        Log.Written += listen;
        var rig = new VisitorRig();
        try { rig.Load(); }
        finally { Log.Written -= listen; }
        Assert.True(rig.Body.Ready, what);
        // The whole library is refused, not just the faulty list: idles and emotes both count 0,
        // and the label is that of the built-in idle.
        Assert.False(rig.Body.HasImportedIdle, what);
        Assert.Contains(lines, l => l.Contains("Acting library") && l.Contains(reason));
        Assert.Equal((0, VavEzazuvi.BaseIdleLabel, 0), (rig.Body.IdleCount, rig.Body.IdleLabel, rig.Body.EmoteCount));
    }

    /// <summary>
    /// Load turns damage into null, while Read throws. The loop cuts the library every 997 bytes,
    /// starting with nothing at all, and swallows only ClipFormatException, so any other exception
    /// fails the test.
    /// </summary>
    [Fact]
    public void A_damaged_library_file_is_logged_and_left_out()
    {
        byte[] bytes = Edited(l => l);
        using var resources = new ResourcesWithout("Acting/AnimeActing");
        resources.Write("Acting/AnimeActing.bytes", bytes[..(bytes.Length / 2)]);
        Assert.Null(AnimeActingLibrary.Load());
        resources.Write("Acting/AnimeActing.bytes", new byte[] { 1, 2, 3 });
        Assert.Null(AnimeActingLibrary.Load());
        // Every cut of a real library reads or fails as a format error.
        for (int cut = 0; cut < bytes.Length; cut += 997)
            try { AnimeActingLibrary.Read(bytes.AsSpan(0, cut)); }
            catch (ClipFormatException) { }
    }

    [Fact]
    public void An_emote_of_no_length_reports_no_progress()
    {
        // A single rotation for a single bone makes a clip of one frame, whose length is 0.
        // Progress is time over length, so it must not turn into NaN here.
        var still = new HumanoidClip("still", 30, false, new[] { HumanoidBone.Head }, new[] { Quaternion.Identity }, null);
        // The still clip takes the place of the first emote, which keeps the count at three and
        // lets the library load.
        byte[] bytes = Edited(l => new(l.Idles, l.Labels, l.Walk, l.LookAway, l.Nod, new[] { still, l.Emotes[1], l.Emotes[2] }, l.EmoteLabels));
        using var resources = new ResourcesWithout("Acting/AnimeActing");
        resources.Write("Acting/AnimeActing.bytes", bytes);
        var rig = Loaded();
        Assert.Equal(0, rig.Body.EmoteDuration(0));
        rig.Body.PlayEmote(0);
        Assert.Equal(0f, rig.Body.EmoteProgress);
        rig.Step(0.05f, 0);
        Assert.Equal(0f, rig.Body.EmoteProgress);
    }

    [Fact]
    public void Every_label_of_her_library_has_its_Japanese_and_English_rows()
    {
        TestEnvironment.Reset();
        string text = Resources.LoadText(Wintle.Game.Localization.I18n.CatalogPath)!;
        var lib = AnimeActingLibrary.Load()!;
        foreach (var label in lib.Labels.Concat(lib.EmoteLabels))
        {
            // The tab in the search keeps a label from matching a longer one that starts with the
            // same characters.
            var row = text.Split('\n').FirstOrDefault(l => l.StartsWith(label + "\t", StringComparison.Ordinal));
            Assert.True(row != null, "no catalog row for " + label);
            // The three filled fields are the label itself and its two translations.
            Assert.Equal(3, row!.Split('\t').Count(f => f.Length > 0));
        }
    }
}
