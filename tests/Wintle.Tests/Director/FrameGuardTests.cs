/*
 * Checks that an exception in one part of the director's frame, or in one listener to a platform
 * event, does not stop the others. BrokenSound throws from every Tick while the rest of the night
 * runs on quiet parts. The test then plays some frames, opens and closes the pause page, loses
 * focus with a failing save, and returns to the title. Errors are collected from the static log
 * event for the first stretch of play and must come to a single line.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>A fault in one piece of the director's frame costs that piece alone: logged once, the rest goes on.</summary>
public sealed class FrameGuardTests
{
    /// <summary>Night sound whose every step throws.</summary>
    private sealed class BrokenSound : INightSound
    {
        /// <summary>
        /// Backs the members whose result or state still matters, so that Tick is the one call that
        /// fails.
        /// </summary>
        private readonly SilentNightSound quiet = new();
        public bool Enabled => quiet.Enabled;
        public void Initialize(bool remember) { }
        public void Tick(float dt, NightState night, IPatrolView patrol, Vector3 visitor) => throw new InvalidOperationException("the mix broke");
        public void Reset() { }
        public void Posture(bool covered) { }
        public void PhoneHandling() { }
        public void Breath() { }
        public void WatchBackground(bool watching, float phase, bool nearby) { }
        public void StopWoodfish() { }
        public void Relief(float weight, bool released) { }
        public void SetSleepFade(float level) { }
        public void PauseOutput(bool paused) => quiet.PauseOutput(paused);
        public void Mute() => quiet.Mute();
        public void RefreshVolume() { }
    }

    [Fact]
    public void A_step_that_throws_every_frame_is_logged_once_while_keys_pages_and_the_saves_go_on()
    {
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        var h = new NativeNightHarness(StandInParts.Create(p => { p.Sound = _ => new BrokenSound(); p.Patrol = () => new QuietPatrol(); }));
        // The log event is static, so the finally block takes this listener off again; otherwise
        // it would go on collecting lines from later tests.
        Log.Written += Listen;
        try
        {
            h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
            h.StartFromTitle();
            // Read before the frames run, so a changed text proves that the display is still being
            // updated after the sound's fault.
            string clock = h.Night.NightDisplay.View!.ClockText;
            h.Frames(150);
            // 150 frames at 60 Hz are 2.5 s, which leaves half a second of margin over the limit.
            Assert.True(h.State.Elapsed > 2f, "the night stood still");
            Assert.NotEqual(clock, h.Night.NightDisplay.View!.ClockText);
            // The sound threw on every step, yet one line is expected: a repeated fault must not
            // flood the log.
            var line = Assert.Single(errors);
            Assert.Contains("the mix broke", line);

            h.Tap(Key.Escape);
            Assert.True(h.Night.PausePage!.IsOpen);
            h.Tap(Key.Escape);
            Assert.False(h.Night.PausePage!.IsOpen);

            // Losing focus: the first save fails and a listener after the director's throws; the rest is still written.
            bool failed = false;
            // Throws on the first save only, so the later save in the same focus loss can succeed
            // and be counted.
            LocalPreferences.Store.Saved += () => { if (!failed) { failed = true; throw new IOException("the disk is full"); } };
            Application.FocusChanged += _ => throw new InvalidOperationException("another listener");
            // Changes one comfort value and passes the others back as they are, which gives the
            // focus loss something to save.
            ExperienceOptions.Set(0.3f, ExperienceOptions.Video, ExperienceOptions.Sensitivity, ExperienceOptions.ReducedMotion, ExperienceOptions.FrameRate);
            int saves = LocalPreferences.Store.SaveCount;
            Application.RaiseFocus(false);
            Assert.True(failed);
            Assert.Equal(saves + 2, LocalPreferences.Store.SaveCount);   // the comfort save that failed, then the store's own
            // The night is paused although a save and another listener threw during the same
            // event.
            Assert.True(h.Night.IsPaused);
            Application.RaiseFocus(true);

            h.Night.FindDisplay("返回主菜单")!.Press();
            h.Frames(2);
            Assert.True(h.Night.TitleShown);
        }
        finally { Log.Written -= Listen; }
    }
}
