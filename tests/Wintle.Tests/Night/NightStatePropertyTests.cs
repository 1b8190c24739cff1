/*
 * Feeds random action scripts to a NightState and checks after each action that its values stay in
 * range and agree with each other. FsCheck supplies a list of integers, a flag for endless or
 * campaign options, and a number that varies difficulty, opening and invincibility. Each integer
 * is decoded into one call or a burst of 40 ticks, sometimes with extreme step lengths. A broken
 * rule returns false, and FsCheck then looks for a smaller failing script.
 */
using FsCheck;
using FsCheck.Fluent;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using static Wintle.Game.Night.NightState;

namespace Wintle.Tests.Night;

public sealed class NightStatePropertyTests
{
    /// <summary>
    /// Step lengths and suspicion values that arithmetic handles badly: NaN, infinities, negative,
    /// zero, tiny and huge, mixed with ordinary steps.
    /// </summary>
    private static readonly float[] Odd = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, 0f, 1e-7f, 0.05f, 0.2f, 1e9f };

    [Fact]
    public void AnyInputKeepsTheStateInItsRanges() =>
        Prop.ForAll<int[], bool, int>((script, endless, difficulty) =>
        {
            var night = new NightState();
            // The remainder by 5 can be negative or lie outside the named difficulties, so the
            // campaign options are also built from undefined enum values.
            var options = endless
                ? new NightOptions(new EndlessOptions { phoneExposure = 0.5f, bodyExposure = 1f, invincible = difficulty % 2 == 0 })
                : new NightOptions(180, 45, 15, (NightDifficulty)(difficulty % 5));
            night.Start(difficulty % 3 == 0, options);
            foreach (int code in script ?? Array.Empty<int>())
            {
                // The remainder is taken before Abs, so it lies within -12 to 12 and even
                // int.MinValue cannot overflow. Values 0 to 9 pick a call; 10 to 12 fall to the
                // tick burst.
                int action = Math.Abs(code % 13);
                switch (action)
                {
                    case 0: night.OpenTask(); break;
                    case 1: night.ToggleCover(); break;
                    case 2: night.TapBreath(); break;
                    case 3: night.CompleteOpening(); break;
                    case 4: night.BeginFinalInspection(); break;
                    case 5: night.CompleteFinalInspection(); break;
                    case 6: night.Pause(); break;
                    case 7: night.Resume(); break;
                    case 8: night.SetSandboxState(Odd[Math.Abs(code / 13 % Odd.Length)] * 50f, code / 7 % 150); break;
                    case 9: night.ForceSandboxBreathing(); break;
                    default:
                        // The same code also picks the step and both flags. Code 25 gives action
                        // 12, is divisible by 5 and takes Odd[1], positive infinity, with canSee
                        // true and close false.
                        float seconds = code % 5 == 0 ? Odd[Math.Abs(code / 13 % Odd.Length)] : 0.05f;
                        for (int i = 0; i < 40; i++) night.Tick(seconds, (code & 1) != 0, (code & 2) != 0);
                        break;
                }
                // The negated range patterns also catch NaN, which matches no range. Only campaign
                // nights are held to their 180 s, a night is finished exactly when it has an
                // ending, and a failure cause may exist only once it is finished.
                if (!(night.Suspicion is >= 0f and <= 100f) || !(night.Anxiety is >= 0f and <= 100f)
                    || !(night.Concealment is >= 0f and <= 1f) || !float.IsFinite(night.Elapsed) || night.Elapsed < 0f
                    || (!endless && night.Elapsed > 180f) || night.BreathFeedback < 0f || !float.IsFinite(night.BreathTime)
                    || (night.Mode == Phase.Finished) != (night.Ending != null)
                    || (night.Cause != FailureCause.None && night.Mode != Phase.Finished)) return false;
            }
            return true;
        }).QuickCheckThrowOnFailure();
}
