using Wintle.Engine.Audio;
using Wintle.Game.Night;

namespace Wintle.Game.Sound;

/// <summary>
/// The five short clips made from formulas at start-up: one channel, 22,050 samples a second. Each clip draws its own
/// seeded noise, so the same name always gives the same samples. Makes no recorded sound.
/// </summary>
public static class SynthClips
{
    public const int Rate = 22050;

    // The formulas were tuned with this rounded constant; keep it rather than the exact 2π.
    private const float TwoPi = 6.283f;

    public const string GlassName = "Finger on glass";
    public const string ClockName = "Clock tick";
    public const string HeartbeatName = "Heartbeat";
    public const string ImpactName = "Muffled impact";
    public const string RingingName = "Quiet transient ringing";

    public static AudioClip Glass() => Make(GlassName, 0.25, static (t, _) =>
        MathF.Exp(-22 * t) * (0.15f * MathF.Sin(TwoPi * 690 * t) + 0.08f * MathF.Sin(TwoPi * 1210 * t)));

    public static AudioClip Clock() => Make(ClockName, 0.045, static (t, _) =>
        0.04f * MathF.Exp(-120 * t) * MathF.Sin(TwoPi * 1400 * t));

    public static AudioClip Heartbeat() => Make(HeartbeatName, 0.22, static (t, _) =>
        0.2f * MathF.Exp(-24 * t) * MathF.Sin(TwoPi * 48 * t));

    public static AudioClip Impact() => Make(ImpactName, 0.42, static (t, n) =>
        MathF.Exp(-18 * t) * (0.14f * n + 0.42f * MathF.Sin(TwoPi * (56 - 22 * t) * t)));

    public static AudioClip Ringing() => Make(RingingName, 1.7, static (t, _) =>
        MathF.Min(1, 50 * t) * MathF.Exp(-1.8f * t) * 0.022f * MathF.Sin(TwoPi * 1260 * t));

    /// <summary>ceil(length × rate) samples of f(t, n), with n drawn per sample from a generator seeded by the name's length.</summary>
    public static AudioClip Make(string name, double seconds, Func<float, float, float> f)
    {
        int count = SampleCount(seconds);
        var random = new SeededRandom(47 * name.Length);
        var data = new float[count];
        for (int k = 0; k < count; k++)
        {
            float n = (float)(2 * random.NextDouble() - 1);
            data[k] = f(k / (float)Rate, n);
        }
        return AudioClip.Create(name, data, 1, Rate);
    }

    public static int SampleCount(double seconds) => (int)Math.Ceiling(seconds * Rate);
}
