/*
 * Checks what an inspecting visitor remembers between visits and when the player gets relief
 * afterwards. InspectionMemory is driven against a real NightState: BeginVisit opens a visit, the
 * night is ticked, Observe reads the resulting state, and CompleteVisit keeps or fades the memory
 * depending on whether that visit saw evidence. InspectionRelief needs no night; it is ticked with
 * the number of completed visits and flags for a quiet room and a new threat. The expected numbers
 * fix the rates, so changing one in the game code means reworking the sums here.
 */
using Wintle.Game.Night;

namespace Wintle.Tests.Night;

public sealed class InspectionTrackerTests
{
    /// <summary>
    /// Passing false to Start skips the opening, during which Observe records nothing.
    /// </summary>
    private static NightState Playing(NightDifficulty difficulty = NightDifficulty.Easy)
    {
        var night = new NightState();
        night.Start(false, new NightOptions(300, 60, 150, difficulty));
        return night;
    }

    [Fact]
    public void PhoneGlowIsRememberedAndFadesOverQuietVisits()
    {
        var night = Playing();
        var memory = new InspectionMemory();
        memory.BeginVisit(night);
        night.OpenTask();
        for (int i = 0; i < 20; i++)
        {
            // The night ticks before memory observes, so each observation sees the state of that
            // same step. Twenty steps make one second, which brings the glow to 0.9.
            night.Tick(0.05f, true, false);
            memory.Observe(0.05f, true, night);
        }
        Assert.Equal(0.9f, memory.PhoneGlow, 1e-4f);
        Assert.True(memory.EvidenceThisVisit);
        memory.CompleteVisit();
        Assert.Equal(0.9f, memory.PhoneGlow, 1e-4f);   // the visit that saw it keeps it
        var fading = new List<float>();
        for (int visit = 0; visit < 3; visit++)
        {
            memory.BeginVisit(night);
            memory.Observe(0.05f, false, night);
            memory.CompleteVisit();
            fading.Add(memory.PhoneGlow);
        }
        // Each visit without evidence takes off 0.32: 0.9, 0.58, 0.26, then 0 because the result
        // stops at zero.
        Assert.Equal(0.58f, fading[0], 1e-4f);
        Assert.Equal(0.26f, fading[1], 1e-4f);
        Assert.Equal(0f, fading[2]);
        Assert.Equal(0f, memory.Awake);
    }

    [Fact]
    public void SeenAwakeOnlyOnceSuspicious()
    {
        var night = Playing();
        var memory = new InspectionMemory();
        memory.BeginVisit(night);
        night.Tick(0.05f, true, false);
        memory.Observe(0.05f, true, night);             // suspicion still below 8
        Assert.Equal(0f, memory.Awake);
        Assert.False(memory.EvidenceThisVisit);
        // These ticks raise suspicion without an Observe, so memory gains nothing from them.
        for (int i = 0; i < 10; i++) night.Tick(0.05f, true, false);
        Assert.True(night.Suspicion >= 8f);
        memory.Observe(0.05f, true, night);
        memory.Observe(1f, true, night);                 // a long step counts as 0.05 s
        // Two observations of 0.05 s at 0.55 per second give 0.055. Without the cap, the
        // one-second step would bring it to about 0.58.
        Assert.Equal(0.055f, memory.Awake, 1e-5f);
        Assert.Equal(0.055f, memory.Attention, 1e-5f);
        memory.CompleteVisit();
        Assert.Equal(0.055f, memory.Awake, 1e-5f);
        // A NaN step must leave the sum alone, since adding NaN once would spoil it for good.
        memory.Observe(float.NaN, true, night);
        Assert.Equal(0.055f, memory.Awake, 1e-5f);
    }

    [Fact]
    public void HearsABreathMissWhileWatching()
    {
        var night = NightDriver.InBreathCheck();
        var memory = new InspectionMemory();
        memory.BeginVisit(night);
        memory.Observe(0.05f, true, night);
        // Watching a covered player before any miss adds nothing, so the later 0.18 comes from the
        // miss alone.
        Assert.Equal(0f, memory.Awake);
        NightDriver.BreathTo(night, 1.9f);
        Assert.Equal(1, night.BreathMisses);
        memory.Observe(0.05f, true, night);
        Assert.Equal(0.18f, memory.Awake, 1e-5f);
        // BreathMisses is still 1 on this step; only a rise in the count is heard.
        memory.Observe(0.05f, true, night);             // the same miss is heard once
        Assert.Equal(0.18f, memory.Awake, 1e-5f);
        memory.Reset();
        Assert.Equal((0f, 0f, false), (memory.PhoneGlow, memory.Awake, memory.EvidenceThisVisit));
    }

    [Fact]
    public void NothingIsObservedDuringTheOpeningOrOutsideAPlayingNight()
    {
        var night = new NightState();
        var memory = new InspectionMemory();
        night.Start(true, null);
        night.Tick(0.05f, true, false);
        // This falls in the opening. The later call falls in a pause with the phone open, and the
        // single check at the end covers both.
        memory.Observe(0.05f, true, night);
        night.CompleteOpening();
        night.OpenTask();
        night.Pause();
        memory.Observe(0.05f, true, night);
        Assert.Equal(0f, memory.Attention);
    }

    [Fact]
    public void ReliefFiresOnceTheRoomIsQuietAndFades()
    {
        var relief = new InspectionRelief();
        Assert.Equal(0f, relief.Weight);
        // The completed count goes from 0 to 1 in a quiet room, which releases relief at full
        // weight. Released holds for that one tick, while Count keeps the total.
        relief.Tick(0.05f, 1, safe: true, threatened: false);
        Assert.True(relief.Released);
        Assert.Equal(1f, relief.Weight);
        Assert.Equal(1, relief.Count);
        relief.Tick(0.05f, 1, safe: true, threatened: false);
        Assert.False(relief.Released);
        Assert.Equal(1, relief.Count);
        // Sixty steps are 3 s, enough for the weight to fade to exactly 0.
        for (int i = 0; i < 60; i++) relief.Tick(0.05f, 1, true, false);
        Assert.Equal(0f, relief.Weight);
    }

    [Fact]
    public void ReliefWaitsForQuietAndIsCutOffByAThreat()
    {
        var relief = new InspectionRelief();
        // The visit is complete but the room isn't quiet, so its relief stays pending until the
        // next tick.
        relief.Tick(0.05f, 1, safe: false, threatened: false);
        Assert.False(relief.Released);
        relief.Tick(0.05f, 1, safe: true, threatened: false);
        Assert.True(relief.Released);
        relief.Tick(0.05f, 1, safe: true, threatened: true);     // a fading relief is cut off
        Assert.Equal(0f, relief.Weight);
        // Completed, but she starts her next approach before the room is quiet: no relief for it.
        relief.Tick(0.05f, 2, safe: false, threatened: false);
        relief.Tick(0.05f, 2, safe: false, threatened: true);
        // The threat has used up visit 2's relief, so a quiet room no longer releases it.
        relief.Tick(0.05f, 2, safe: true, threatened: false);
        Assert.False(relief.Released);
        Assert.Equal(1, relief.Count);
        relief.Reset();
        // After Reset, completed count 1 is new again, and Count restarts from zero. A NaN step
        // doesn't stop the release.
        relief.Tick(float.NaN, 1, true, false);
        Assert.True(relief.Released);
        Assert.Equal(1, relief.Count);
    }
}
