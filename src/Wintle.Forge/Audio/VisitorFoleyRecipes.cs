namespace Wintle.Forge.Audio;

/// <summary>The visitor's sounds: slipper steps on old boards and on the rug, her clothing, the bedroom door.</summary>
internal static class VisitorFoleyRecipes
{
    /// <summary>
    /// A slipper on old floorboards: a soft heel strike ringing the board's low modes, the sole's scuff, a lighter toe
    /// contact, and on some boards a short creak as the plank flexes under the weight.
    /// </summary>
    public static float[] Wood(int index)
    {
        var d = new FoleyDsp(1100 + index);
        var b = FoleyDsp.Buffer(0.62);
        float heel = 0.012f, toe = heel + d.Uniform(0.085f, 0.125f);
        float board = d.Uniform(0.88f, 1.15f);

        // Heel and toe: felt-soft impacts (filtered noise) exciting the board and the joists beneath it.
        var thump = FoleyDsp.Buffer(0.62);
        d.Burst(thump, heel, 0.003f, 0.018f, 1.0f);
        d.Burst(thump, toe, 0.004f, 0.014f, 0.55f);
        Filter.LowPass(520, 0.8f).Run(thump);
        FoleyDsp.Add(b, thump, 0, 0.9f);
        foreach (var (t, level) in new[] { (heel, 1f), (toe, 0.55f) })
        {
            FoleyDsp.Mode(b, t, 92 * board, 0.055f, 0.34f * level, 0.002f);
            FoleyDsp.Mode(b, t, 148 * board, 0.045f, 0.26f * level, 0.0015f);
            FoleyDsp.Mode(b, t, 236 * board, 0.032f, 0.2f * level);
            FoleyDsp.Mode(b, t, 415 * board, 0.022f, 0.12f * level);
            FoleyDsp.Mode(b, t, 780 * board, 0.012f, 0.06f * level);
        }

        // The slipper's sole brushing the board as it lands and rolls off.
        var scuff = FoleyDsp.Buffer(0.62);
        d.Hiss(scuff, t => FoleyDsp.Bump(t, heel - 0.01f, heel + 0.07f) + 0.6f * FoleyDsp.Bump(t, toe - 0.005f, toe + 0.11f), 0.2f);
        d.Crackle(scuff, t => FoleyDsp.Bump(t, heel, heel + 0.08f) + FoleyDsp.Bump(t, toe, toe + 0.12f), 700, 0.35f, 1.2f);
        Filter.BandPass(2300, 0.6f).Run(scuff);
        Filter.LowPass(5500).Run(scuff);
        FoleyDsp.Add(b, scuff, 0, 0.3f);

        // Old boards: two of the five flex with a creak, one only faintly.
        float creakLevel = index switch { 1 => 0.9f, 3 => 0.75f, 4 => 0.25f, _ => 0f };
        if (creakLevel > 0)
        {
            float len = d.Uniform(0.22f, 0.34f), from = d.Uniform(140, 210), to = from * d.Uniform(1.4f, 1.9f);
            var creak = d.Creak(len, t => from + (to - from) * t / len, t => FoleyDsp.Bump(t, 0, len), new[] { 640 * board, 1180 * board, 2050 * board }, 14f, 0.12f);
            Filter.LowPass(4500).Run(creak);
            FoleyDsp.Add(b, creak, heel + 0.035, creakLevel);
        }
        Filter.HighPass(45).Run(b);
        FoleyDsp.Room(b, 0.1f, 0.22f);
        return FoleyDsp.Finish(b, 0.72f, 9000);
    }

    /// <summary>A slipper on the rug: a dull, short heel-and-toe thud and the fibres brushing, no board ring.</summary>
    public static float[] Carpet(int index)
    {
        var d = new FoleyDsp(1200 + index);
        var b = FoleyDsp.Buffer(0.5);
        float heel = 0.012f, toe = heel + d.Uniform(0.095f, 0.13f);
        var thump = FoleyDsp.Buffer(0.5);
        d.Burst(thump, heel, 0.006f, 0.03f, 1f);
        d.Burst(thump, toe, 0.008f, 0.025f, 0.5f);
        Filter.LowPass(260, 0.7f).Run(thump);
        Filter.LowPass(400, 0.7f).Run(thump);
        FoleyDsp.Add(b, thump, 0, 1.6f);
        FoleyDsp.Mode(b, heel, 72 * d.Uniform(0.9f, 1.1f), 0.05f, 0.2f, 0.004f);
        FoleyDsp.Mode(b, toe, 80 * d.Uniform(0.9f, 1.1f), 0.04f, 0.1f, 0.004f);

        var fibres = FoleyDsp.Buffer(0.5);
        d.Hiss(fibres, t => FoleyDsp.Bump(t, heel - 0.005f, heel + 0.12f) + 0.7f * FoleyDsp.Bump(t, toe, toe + 0.16f), 0.25f);
        d.Crackle(fibres, t => FoleyDsp.Bump(t, heel, heel + 0.12f) + FoleyDsp.Bump(t, toe, toe + 0.16f), 450, 0.2f, 1.6f);
        Filter.BandPass(1100, 0.7f).Run(fibres);
        Filter.LowPass(2600).Run(fibres);
        FoleyDsp.Add(b, fibres, 0, 0.45f);
        Filter.HighPass(40).Run(b);
        FoleyDsp.Room(b, 0.08f, 0.2f);
        return FoleyDsp.Finish(b, 0.6f, 4000);
    }

    /// <summary>Her clothing as she moves: a gesture or two of fabric rubbing, crackle over a soft swish.</summary>
    public static float[] Cloth(int index)
    {
        var d = new FoleyDsp(1300 + index);
        double len = 0.5 + 0.12 * index;
        var b = FoleyDsp.Buffer(len);
        float l = (float)len;
        float a = d.Uniform(0.005f, 0.03f), m = d.Uniform(0.35f, 0.55f) * l;
        Func<float, float> env = t => FoleyDsp.Bump(t, a, m + 0.08f) + 0.65f * FoleyDsp.Bump(t, m - 0.05f, l - 0.02f);
        var swish = FoleyDsp.Buffer(len);
        d.Hiss(swish, env, 0.12f);
        Filter.BandPass(1600, 0.7f).Run(swish);
        FoleyDsp.Add(b, swish, 0, 1f);
        var crackle = FoleyDsp.Buffer(len);
        d.Crackle(crackle, env, 1400, 0.5f, 1.5f);
        Filter.HighPass(900).Run(crackle);
        Filter.LowPass(7000).Run(crackle);
        FoleyDsp.Add(b, crackle, 0, 1f);
        Filter.HighPass(160).Run(b);
        FoleyDsp.Room(b, 0.07f, 0.2f);
        return FoleyDsp.Finish(b, 0.5f, 7500);
    }

    /// <summary>A metal click: the latch tongue or the handle's spring, a few bright quickly-dying modes.</summary>
    private static void Click(FoleyDsp d, float[] b, float t, float level, float tone)
    {
        FoleyDsp.Mode(b, t, 1850 * tone, 0.018f, 0.35f * level, 0.0003f);
        FoleyDsp.Mode(b, t, 2970 * tone, 0.012f, 0.3f * level, 0.0003f);
        FoleyDsp.Mode(b, t, 4630 * tone, 0.008f, 0.22f * level, 0.0002f);
        FoleyDsp.Mode(b, t, 6820 * tone, 0.005f, 0.14f * level, 0.0002f);
        var tick = FoleyDsp.Buffer(0.05);
        d.Burst(tick, 0, 0.0004f, 0.0025f, level * 0.5f);
        Filter.HighPass(2500).Run(tick);
        Filter.LowPass(9000).Run(tick);
        FoleyDsp.Add(b, tick, t, 1f);
    }

    /// <summary>The hinge: slow stick-slip friction through the door leaf's resonances, the pitch wandering as it swings.</summary>
    private static float[] Hinge(FoleyDsp d, float seconds, float from, float peak, float to, float level)
    {
        float wobble = d.Uniform(0, 6.28f);
        var creak = d.Creak(seconds,
            t =>
            {
                float x = t / seconds;
                float baseRate = x < 0.4f ? from + (peak - from) * (x / 0.4f) : peak + (to - peak) * ((x - 0.4f) / 0.6f);
                return baseRate * (1 + 0.12f * MathF.Sin(2 * MathF.PI * 3.1f * t + wobble));
            },
            t => level * FoleyDsp.Bump(t, 0, seconds) * (0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 5.3f * t + wobble)),
            new[] { 880f, 1650f, 2500f, 3400f }, 5f, 0.1f);
        return Filter.LowPass(5000).Run(creak);
    }

    /// <summary>The door opening: handle turned, the latch springs free, then the hinge creaks as the door swings in.</summary>
    public static float[] DoorOpen()
    {
        var d = new FoleyDsp(1401);
        var b = FoleyDsp.Buffer(1.7);
        Click(d, b, 0.01f, 0.45f, 1.08f);                 // handle
        Click(d, b, 0.16f, 1f, 1f);                       // latch releases
        FoleyDsp.Mode(b, 0.162, 176, 0.05f, 0.4f, 0.002f); // the leaf leaves the frame
        FoleyDsp.Mode(b, 0.162, 330, 0.035f, 0.25f);
        FoleyDsp.Add(b, Hinge(d, 1.15f, 170, 520, 360, 1f), 0.28, 6f);
        var air = FoleyDsp.Buffer(1.7);
        d.Hiss(air, t => FoleyDsp.Bump(t, 0.3f, 1.5f), 0.5f);
        Filter.LowPass(300).Run(air);
        FoleyDsp.Add(b, air, 0, 0.35f);
        Filter.HighPass(50).Run(b);
        FoleyDsp.Room(b, 0.12f, 0.3f);
        return FoleyDsp.Finish(b, 0.7f, 10000);
    }

    /// <summary>The door closing: a short creak, the leaf meeting the frame with a wooden thud, and the latch catching.</summary>
    public static float[] DoorClose()
    {
        var d = new FoleyDsp(1402);
        var b = FoleyDsp.Buffer(1.25);
        FoleyDsp.Add(b, Hinge(d, 0.5f, 430, 380, 240, 0.8f), 0.0, 4f);
        const float shut = 0.52f;
        FoleyDsp.Mode(b, shut, 96, 0.08f, 0.7f, 0.002f);
        FoleyDsp.Mode(b, shut, 162, 0.06f, 0.5f, 0.0015f);
        FoleyDsp.Mode(b, shut, 288, 0.04f, 0.35f);
        FoleyDsp.Mode(b, shut, 530, 0.022f, 0.22f);
        var knock = FoleyDsp.Buffer(0.2);
        d.Burst(knock, 0, 0.001f, 0.008f, 0.8f);
        Filter.LowPass(2200).Run(knock);
        FoleyDsp.Add(b, knock, shut, 1f);
        Click(d, b, shut + 0.018f, 0.8f, 0.95f);
        Filter.HighPass(45).Run(b);
        FoleyDsp.Room(b, 0.12f, 0.3f);
        return FoleyDsp.Finish(b, 0.75f, 10000);
    }
}
