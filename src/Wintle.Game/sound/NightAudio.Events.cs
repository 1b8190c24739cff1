/*
 * One-shot sounds and small sound sequences for game events: the duvet, breaths, the caught
 * sequence, the suffocation struggle and the drag. Callers fire these methods as things happen,
 * and each plays clips on the shared sources that Initialize builds. Methods that play return
 * early while sound is off or unbuilt, but those that only stop sources or set filters need just
 * Initialized. Progress between calls lives in fields such as stepDistance, the pressure deadlines
 * and the drag flags, which Reset clears for a new night.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;

namespace Wintle.Game.Sound;

public sealed partial class NightAudio
{
    /// <summary>The duvet starts moving up or down.</summary>
    public void Posture(bool raising)
    {
        // Recorded before the guard, so Tick can still find the end of the movement and play the
        // soft landing if sound is switched on meanwhile.
        coverRaising = raising;
        coverMoving = true;
        if (!Playable) return;
        // The bed source is shared, and FailureImpact leaves it detuned, so the pitch goes back to
        // 1 before the cover sounds.
        bed.Pitch = 1f;
        if (raising) bed.PlayOneShot(contacts.CoverUp, Db(-14f));
        else bed.PlayOneShot(contacts.CoverDown, Db(-17f));
    }

    /// <summary>The phone is taken out or put away.</summary>
    public void PhoneHandling()
    {
        if (Playable) bed.PlayOneShot(PickCloth(), Db(-25f));
    }

    /// <summary>A breath-check tap.</summary>
    public void Breath() => PlayPlayerBreath(-21f, 1f);

    /// <summary>Relief after a cleared inspection softens the heart; a release lets out a breath.</summary>
    public void Relief(float weight, bool released)
    {
        // Tick scales the heartbeat by 1 - 0.65 × calm, so a weight of 1 leaves 35 % of its gain.
        // The value holds until the next Relief or Reset.
        calm = SpaceMath.ClampFinite(weight, 0f, 1f, 0f);
        if (released) PlayPlayerBreath(-29f, 1f);
    }

    /// <summary>
    /// Clears the stage for a caught sequence. The wooden fish needs its own stop because StopAll
    /// covers only the eight effect sources, and the timers clear even before Initialize has run.
    /// </summary>
    public void BeginFailure()
    {
        StopWoodfish();
        pressureHeart = pressureBreath = pressureLastTime = 0;
        stepDistance = 0;
        if (!Initialized) return;
        StopAll();
        bed.Pitch = 1f;
        bedFilter.CutoffFrequency = 11000f;
        filter.CutoffFrequency = 10000f;
    }

    /// <summary>She walks during a caught sequence: a wooden step every step length.</summary>
    public void FailureStep(float distance, Vector3 position)
    {
        if (!Playable) return;
        visitor.Node.Position = position + new Vector3(0f, 0.3f, 0f);
        // Negative distance counts as none, so the accumulator never runs backwards.
        stepDistance += Math.Max(0f, SpaceMath.Finite(distance, 0f));
        if (stepDistance < WalkingStepDistance) return;
        // The remainder is kept so the rhythm stays even, and one call plays at most one step. A
        // move of 0.5 plays a step and carries 0.116 into the next call.
        stepDistance -= WalkingStepDistance;
        visitor.Pitch = 1f;
        visitor.PlayOneShot(foley.Step(false), Db(-7f));
    }

    /// <summary>The player's daze dulls the bed and its frame.</summary>
    public void FailureDaze(float value)
    {
        if (!Initialized) return;
        float d = SpaceMath.ClampFinite(value, 0f, 1f, 0f);
        // At 0 both cutoffs equal the values Reset restores, 11000 and 8000 Hz; at 1 both end at
        // 750 Hz.
        bedFilter.CutoffFrequency = 11000f - 10250f * d;
        beddingFilter.CutoffFrequency = 8000f - 7250f * d;
    }

    /// <summary>Stomp number <paramref name="count"/> lands.</summary>
    public void FailureImpact(int count, float strength)
    {
        if (!Playable) return;
        float s = SpaceMath.ClampFinite(strength, 0f, 1f, 0f);
        // Cuts off a footstep still sounding, so that the blow stands alone.
        visitor.Stop();
        filter.CutoffFrequency = 1800f - 1250f * s;
        // Harder blows sound lower, and odd and even counts are detuned apart so repeats differ:
        // at full strength an odd stomp plays at 0.875 and an even one at 0.835.
        bed.Pitch = 1.08f - 0.22f * s + (count % 2 != 0 ? 0.015f : -0.025f);
        bed.PlayOneShot(PickCloth(), Db(-20f + 8f * s));
        bed.PlayOneShot(contacts.SoftContact, Db(-23f + 8f * s));
        if (count == 1) BedLoad();
        bed.PlayOneShot(impact, 0.38f + 0.34f * s);
        inner.PlayOneShot(ringing, 0.1f + 0.35f * s);
    }

    public void Cloth() => PlayBedCloth(-10f);

    private void PlayBedCloth(float db)
    {
        if (Playable) bed.PlayOneShot(foley.Cloth(), Db(db));
    }

    /// <summary>The bed frame takes her weight (once while it still creaks).</summary>
    public void BedLoad()
    {
        if (Playable && !bedding.IsPlaying) bedding.PlayOneShot(contacts.BedLoad, Db(-25f));
    }

    /// <summary>Every step of the third night's struggle: the heart and breath under pressure.</summary>
    public void TickSuffocation(float oxygen, float time)
    {
        if (!Playable) return;
        // Written as a negated comparison so that NaN also ends the sounds, as zero and negative
        // oxygen do.
        if (!(oxygen > 0f))
        {
            bed.Stop();
            inner.Stop();
            playerVoice.Stop();
            return;
        }
        // Time running backwards means a new struggle has begun; without this the old deadlines
        // would hold heart and breath silent until the clock caught up.
        if (time < pressureLastTime) pressureHeart = pressureBreath = 0f;
        pressureLastTime = time;
        float o = SpaceMath.Clamp01(oxygen / 100f);
        if (time >= pressureHeart)
        {
            inner.PlayOneShot(heartbeat, 0.35f * o);
            // The beat fades and slows as oxygen falls: 100 gives a gap of 0.42 s at gain 0.35,
            // and 50 gives 0.635 s at 0.175.
            pressureHeart = time + 0.85f - 0.43f * o;
        }
        if (time >= pressureBreath)
        {
            PlayPlayerBreath(-20f, o);
            // The breath recording may be missing: then breaths simply keep the gap.
            float length = contacts.PlayerBreath?.Length ?? 0f;
            // The deadline counts from this moment, so it includes the recording's length and
            // leaves 0.65 s of quiet after it.
            pressureBreath = time + length + 0.65f;
        }
    }

    /// <summary>The dragged body's foot lands (the visitor's step).</summary>
    public void DragStep(Vector3 position)
    {
        if (!Playable) return;
        visitor.Node.Position = position + new Vector3(0f, 0.15f, 0f);
        visitor.Pitch = 1f;
        visitor.PlayOneShot(foley.Step(false), Db(-9f));
    }

    /// <summary>Every drag step: the grip, then the body's cloth sliding over the floor.</summary>
    public void DragCloth(float seconds, float distance, Vector3 position)
    {
        if (!Playable) return;
        // Marks that the drag has used the shared sources, so EndDrag knows it must stop them.
        dragAudio = true;
        // The bed source travels with the body from here on; Reset returns it to BedPoint.
        bed.Node.Position = position + new Vector3(0f, -0.2f, 0.4f);
        if (!dragGripPlayed && seconds >= 1.35f)
        {
            dragGripPlayed = true;
            bed.Pitch = 1f;
            bed.PlayOneShot(contacts.CoverDown, Db(-23f));
            // Holds the sliding cloth back so it does not cover the grip: a grip at 1.35 s allows
            // the next slide from 1.75 s.
            nextDragCloth = seconds + 0.4f;
        }
        // A nearly still body makes no sliding sound. Moving ones alternate the two takes at least
        // 0.55 s apart, louder above 0.004 per step.
        if (distance > 0.0002f && seconds >= nextDragCloth)
        {
            bed.Pitch = 1f;
            bed.PlayOneShot(dragTake % 2 == 0 ? contacts.DragA : contacts.DragB, Db(distance > 0.004f ? -18f : -23f));
            dragTake++;
            nextDragCloth = seconds + 0.55f;
        }
    }

    /// <summary>The body hits the floor.</summary>
    public void DragLanding(Vector3 position)
    {
        if (!Playable) return;
        bed.Stop();
        bed.Node.Position = position;
        bed.Pitch = 1f;
        bed.PlayOneShot(contacts.BodyFloor, Db(-12f));
        bed.PlayOneShot(contacts.CoverDown, Db(-20f));
        bed.PlayOneShot(impact, 0.22f);
        PlayPlayerBreath(-25f, 1f);
    }

    /// <summary>The stamp on the chest.</summary>
    public void DragImpact(Vector3 position)
    {
        if (!Playable) return;
        bed.Stop();
        playerVoice.Stop();
        bed.Node.Position = position;
        bed.Pitch = 1f;
        bed.PlayOneShot(contacts.SoftContact, Db(-10f));
        bed.PlayOneShot(impact, 0.72f);
        bed.PlayOneShot(contacts.CoverDown, Db(-20f));
        inner.PlayOneShot(ringing, 0.45f);
        visitor.PlayOneShot(foley.Step(false), Db(-7f));
    }

    /// <summary>
    /// Rearms the grip and the takes for another drag. Sources are stopped only if DragCloth ran,
    /// so calling this without a drag cuts nothing off.
    /// </summary>
    public void EndDrag()
    {
        nextDragCloth = 0f;
        dragGripPlayed = false;
        dragTake = 0;
        if (dragAudio && Initialized)
        {
            bed.Stop();
            visitor.Stop();
            inner.Stop();
            playerVoice.Stop();
        }
        dragAudio = false;
    }

    /// <summary>
    /// A breath still sounding wins and the new one is dropped, so breaths never overlap. Weight
    /// scales the linear gain: -20 dB at weight 0.5 gives 0.05.
    /// </summary>
    private void PlayPlayerBreath(float db, float weight)
    {
        if (!Playable || playerVoice.IsPlaying) return;
        playerVoice.Pitch = 1f;
        playerVoice.PlayOneShot(contacts.PlayerBreath, Db(db) * SpaceMath.Clamp01(weight));
    }

    private bool Playable => Enabled && Initialized;

    internal float PressureBreathAt => pressureBreath;

    /// <summary>
    /// With the loops gone, WatchBackground can only take its stopping path.
    /// </summary>
    protected override void OnDestroy() => woodLoops = null;
}
