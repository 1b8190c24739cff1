/*
 * Turns the state of the patrol and the night into continuous sound, one step at a time. Tick
 * first places the visitor's sources and sets their filters, then lets Footsteps, Cues and
 * DoorAndCurtain compare the patrol with what earlier steps remembered, and last handles her
 * stillness, the clock and the heart. Clock and heart deadlines are measured in the night's
 * elapsed time, so Reset must run before a new night starts counting again.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Game.Night;

namespace Wintle.Game.Sound;

public sealed partial class NightAudio
{
    /// <summary>One step of a playing night: occlusion, the visitor's steps and cues, the door, curtain, clock and heart.</summary>
    public void Tick(float dt, NightState state, IPatrolView patrol, Vector3 position)
    {
        if (!Initialized || state.Mode != NightState.Phase.Playing || !Enabled) return;
        float concealment = Math.Clamp(state.Concealment, 0f, 1f);

        // Through the wall and under the duvet her sounds lose their top.
        Vector3 origin = position + new Vector3(0f, 0.3f, 0f);
        visitor.Node.Position = origin;
        Vector3 toEar = ListeningPoint - origin;
        float distance = toEar.Length();
        // The length test comes first so that a source at the ear never divides by zero; it then
        // counts as unblocked.
        bool blocked = distance > 1e-4f && Physics.Raycast(origin, toEar / distance, distance, RoomMask);
        float baseCut = blocked ? 2700f : 12000f;
        // Concealment pulls either base towards 1150 Hz. Half covered gives 6575 Hz in the open
        // and 1925 Hz behind a wall; fully covered, the wall makes no difference.
        float target = baseCut + (1150f - baseCut) * concealment;
        // Exponential easing keeps the speed of change independent of the step length: a step of
        // 1/60 s closes about 18 % of the gap.
        filter.CutoffFrequency += (target - filter.CutoffFrequency) * SpaceMath.Clamp01(1f - MathF.Exp(-12f * dt));

        details.Node.Position = position + new Vector3(0f, 1.25f, 0f);
        detailFilter.CutoffFrequency = filter.CutoffFrequency;

        // The opening she stands at muffles the hardware by how far it is closed; anywhere else
        // counts as fully open.
        float open = patrol.Point switch
        {
            VisitorPatrol.Place.Door => patrol.DoorOpen,
            VisitorPatrol.Place.Curtain => patrol.CurtainOpen,
            _ => 1f,
        };
        float hardwareBase = 2700f + 8300f * SpaceMath.Clamp01(open);
        // A door half open gives 6850 Hz, and half concealment lowers that to 4050 Hz.
        hardwareFilter.CutoffFrequency = hardwareBase + (1250f - hardwareBase) * concealment;

        // The duvet's landing sounds once, when concealment arrives at the end Posture was heading
        // for. The small margins allow for a value that only nears 0 or 1.
        if (coverMoving && (coverRaising ? state.Concealment > 0.995f : state.Concealment < 0.005f))
        {
            coverMoving = false;
            bed.PlayOneShot(contacts.SoftContact, Db(-28f));
        }

        Footsteps(dt, patrol, position);
        Cues(patrol);
        DoorAndCurtain(patrol);

        bool standing = patrol.Speed < 0.04f && (patrol.AtBedside || patrol.CloseInspection);
        if (standing)
        {
            stillTime += dt;
            if (stillTime > 0.45f && !stillCloth)
            {
                stillCloth = true;
                details.PlayOneShot(PickCloth(), Db(-19f));
            }
            // Uses the details position set earlier in this step. If she is too far away the flag
            // stays clear, so the check repeats while she stands.
            if (stillTime > 1.25f && !stillBreath && Vector3.Distance(details.Node.Position, ListeningPoint) <= 2.25f)
            {
                stillBreath = true;
                details.PlayOneShot(contacts.VisitorBreath, Db(-21f));
            }
        }
        else
        {
            // Any movement rearms both sounds, so each stand can bring one rustle and one breath.
            stillTime = 0f;
            stillCloth = stillBreath = false;
        }

        if (state.Elapsed >= nextTick)
        {
            nextTick = state.Elapsed + 1f;
            float approach = patrol.ApproachProgress;
            // The clock recedes as she nears: 0.5 with no approach (negative progress), 0.37
            // halfway, 0.24 at the end and 0.16 once she stands over the bed.
            float gain = standing ? 0.16f : approach < 0f ? 0.5f : 0.5f - 0.26f * SpaceMath.Clamp01(approach);
            room.PlayOneShot(clock, gain);
        }

        if (state.Elapsed >= nextHeart && (state.Suspicion > 12f || state.Anxiety > 30f))
        {
            float p = MathF.Max(state.Suspicion, state.Anxiety) / 100f;
            // The higher of suspicion and anxiety sets the pace: 50 gives a gap of 0.835 s, 100
            // gives 0.52 s.
            nextHeart = state.Elapsed + 1.15f - 0.63f * SpaceMath.Clamp01(p);
            // Only anxiety raises the loudness. At 50 the gain is 0.4, full calm brings it to
            // 0.14, and her standing there halves it again.
            float gain = (standing ? 0.5f : 1f) * (0.25f + 0.003f * state.Anxiety) * (1f - 0.65f * SpaceMath.Clamp01(calm));
            bed.PlayOneShot(heartbeat, gain);
        }
    }

    /// <summary>
    /// Steps follow distance covered, not time: at 1.2 m/s one falls about every 0.32 s. The
    /// remainder carries over, and one call plays at most one step.
    /// </summary>
    private void Footsteps(float dt, IPatrolView patrol, Vector3 position)
    {
        stepDistance += Math.Max(0f, patrol.Speed) * dt;
        if (stepDistance < WalkingStepDistance) return;
        stepDistance -= WalkingStepDistance;
        // The one unseeded randomness: a step never sounds quite like the last.
        visitor.Pitch = 0.985f + (float)cosmetic.NextDouble() * (1.02f - 0.985f);
        // Inside this rectangle of the floor her step uses the soft variant and is 5 dB quieter.
        bool soft = position.Z > -0.1f && position.Z < 1.9f && position.X > -1.125f && position.X < 1.525f;
        float level = (soft ? -13f : -8f) + ((float)cosmetic.NextDouble() * 1.4f - 0.7f)
            + DifficultyRules.DoorStepGain(patrol.Difficulty, patrol.Point, patrol.Current);
        visitor.PlayOneShot(foley.Step(soft), Db(level));
    }

    /// <summary>
    /// Reacts once per change of the serial, however many steps a motion lasts. Motions without a
    /// case stay silent but are still remembered for the Close test.
    /// </summary>
    private void Cues(IPatrolView patrol)
    {
        if (patrol.CueSerial == lastCue) return;
        lastCue = patrol.CueSerial;
        var motion = patrol.Current;
        switch (motion)
        {
            case VisitorPatrol.Motion.Signal when patrol.Point == VisitorPatrol.Place.Door:
                break; // she knocks with her presence only
            case VisitorPatrol.Motion.Signal:
                details.PlayOneShot(patrol.Point == VisitorPatrol.Place.PillowWindow ? glass : PickCloth(), Db(-10f));
                break;
            case VisitorPatrol.Motion.Enter:
                // The curtain moves this same source, so it must be brought back to the door
                // first.
                hardware.Node.Position = DoorHardwarePoint;
                hardware.PlayOneShot(foley.DoorOpen, Db(-12f));
                break;
            case VisitorPatrol.Motion.Close when lastMotion != VisitorPatrol.Motion.Close:
                details.PlayOneShot(PickCloth(), Db(-21f));
                break;
        }
        lastMotion = motion;
    }

    private void DoorAndCurtain(IPatrolView patrol)
    {
        float door = patrol.DoorOpen;
        // A falling door arms the latch sound, which waits until the door is almost shut: 0.5 to
        // 0.3 arms it, and reaching 0.005 plays it once.
        if (previousDoor > 0.02f && door < previousDoor) closing = true;
        if (closing && door < 0.01f)
        {
            hardware.PlayOneShot(foley.DoorClose, Db(-15f));
            closing = false;
        }
        previousDoor = door;

        float curtain = patrol.CurtainOpen;
        // Unlike the door, the curtain sounds at both ends of closing; the flag keeps the first
        // rustle from repeating on every step.
        if (previousCurtain > 0.02f && curtain < previousCurtain && !curtainClosing)
        {
            curtainClosing = true;
            hardware.Node.Position = CurtainHardwarePoint;
            hardware.PlayOneShot(PickCloth(), Db(-16f));
        }
        if (curtainClosing && curtain < 0.01f)
        {
            hardware.PlayOneShot(PickCloth(), Db(-23f));
            curtainClosing = false;
        }
        previousCurtain = curtain;
    }
}
