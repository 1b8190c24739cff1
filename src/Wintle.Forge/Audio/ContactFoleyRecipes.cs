namespace Wintle.Forge.Audio;

/// <summary>The bed, the duvet, the player's body and breath, and the visitor's breath at the bedside.</summary>
internal static class ContactFoleyRecipes
{
    /// <summary>
    /// A duvet moving: broad soft swish of a big cloth with the crackle of its cover, its gestures set by
    /// <paramref name="envelope"/>, and a soft settle of the filling at <paramref name="settle"/>.
    /// </summary>
    private static float[] Duvet(int seed, double seconds, Func<float, float> envelope, float settle, float brightness)
    {
        var d = new FoleyDsp(seed);
        var b = FoleyDsp.Buffer(seconds);
        var swish = FoleyDsp.Buffer(seconds);
        d.Hiss(swish, envelope, 0.3f);
        Filter.BandPass(700 * brightness, 0.45f).Run(swish);
        FoleyDsp.Add(b, swish, 0, 1f);
        var crackle = FoleyDsp.Buffer(seconds);
        d.Crackle(crackle, envelope, 900, 0.45f, 2.2f);
        Filter.BandPass(2400 * brightness, 0.55f).Run(crackle);
        FoleyDsp.Add(b, crackle, 0, 1f);
        if (settle > 0)
        {
            var thump = FoleyDsp.Buffer(seconds);
            d.Burst(thump, settle, 0.02f, 0.06f, 0.6f);
            Filter.LowPass(220).Run(thump);
            FoleyDsp.Add(b, thump, 0, 1f);
        }
        Filter.HighPass(70).Run(b);
        return b;
    }

    /// <summary>The duvet pulled up over the head: a long drawing gesture ending in the cloth settling.</summary>
    public static float[] CoverUp() => FoleyDsp.Finish(Duvet(2101, 1.15,
        t => FoleyDsp.Swell(t, 0.02f, 0.28f, 0.25f, 0.16f) + 0.4f * FoleyDsp.Bump(t, 0.6f, 0.98f), 0.78f, 1f), 0.6f, 7500);

    /// <summary>The duvet pushed down: a quicker push, brighter at the start, falling away.</summary>
    public static float[] CoverDown() => FoleyDsp.Finish(Duvet(2102, 0.85,
        t => FoleyDsp.Swell(t, 0.01f, 0.08f, 0.12f, 0.17f) + 0.3f * FoleyDsp.Bump(t, 0.32f, 0.7f), 0.45f, 1.2f), 0.6f, 8000);

    /// <summary>A clothed body dragged over boards: low friction rumble that stutters, cloth crackle, a faint board groan.</summary>
    private static float[] Drag(int seed, float creakRate)
    {
        var d = new FoleyDsp(seed);
        const double len = 0.75;
        var b = FoleyDsp.Buffer(len);
        float phase = d.Uniform(0, 6.28f);
        Func<float, float> env = t => FoleyDsp.Swell(t, 0.01f, 0.09f, 0.38f, 0.1f)
            * (0.65f + 0.35f * MathF.Sin(2 * MathF.PI * 11 * t + phase) * MathF.Sin(2 * MathF.PI * 3.7f * t + phase));
        var rub = FoleyDsp.Buffer(len);
        d.Hiss(rub, env, 0.5f);
        Filter.LowPass(750, 0.9f).Run(rub);
        Filter.HighPass(90).Run(rub);
        FoleyDsp.Add(b, rub, 0, 1f);
        var cloth = FoleyDsp.Buffer(len);
        d.Crackle(cloth, env, 700, 0.35f, 2f);
        Filter.BandPass(1800, 0.6f).Run(cloth);
        FoleyDsp.Add(b, cloth, 0, 1f);
        var groan = d.Creak(0.5, t => creakRate + 40 * t, t => FoleyDsp.Bump(t, 0, 0.5f), new[] { 420f, 860f }, 9f, 0.15f);
        FoleyDsp.Add(b, groan, 0.12, 0.18f);
        FoleyDsp.Room(b, 0.07f, 0.2f);
        return FoleyDsp.Finish(b, 0.6f, 5500);
    }

    public static float[] DragA() => Drag(2103, 95);
    public static float[] DragB() => Drag(2104, 120);

    /// <summary>A body falling onto the floor: a heavy low thud through the boards, a smaller second contact, cloth after.</summary>
    public static float[] BodyFloor()
    {
        var d = new FoleyDsp(2105);
        var b = FoleyDsp.Buffer(1.0);
        foreach (var (t, level) in new[] { (0.01f, 1f), (0.1f, 0.45f) })
        {
            FoleyDsp.Mode(b, t, 56, 0.12f, 0.8f * level, 0.004f);
            FoleyDsp.Mode(b, t, 84, 0.09f, 0.55f * level, 0.003f);
            FoleyDsp.Mode(b, t, 131, 0.06f, 0.4f * level, 0.002f);
            FoleyDsp.Mode(b, t, 245, 0.035f, 0.25f * level);
            var hit = FoleyDsp.Buffer(0.3);
            d.Burst(hit, 0, 0.003f, 0.025f, level);
            Filter.LowPass(900).Run(hit);
            FoleyDsp.Add(b, hit, t, 0.9f);
        }
        var cloth = FoleyDsp.Buffer(1.0);
        d.Crackle(cloth, t => FoleyDsp.Bump(t, 0.02f, 0.6f), 600, 0.25f, 2f);
        Filter.BandPass(1700, 0.6f).Run(cloth);
        FoleyDsp.Add(b, cloth, 0, 1f);
        Filter.HighPass(35).Run(b);
        FoleyDsp.Room(b, 0.1f, 0.25f);
        return FoleyDsp.Finish(b, 0.8f, 5000);
    }

    /// <summary>Weight pressing into the mattress through the duvet: a soft padded thump and a breath of cloth.</summary>
    public static float[] SoftContact()
    {
        var d = new FoleyDsp(2106);
        var b = FoleyDsp.Buffer(0.4);
        var pad = FoleyDsp.Buffer(0.4);
        d.Burst(pad, 0.005, 0.018f, 0.05f, 1f);
        Filter.LowPass(320, 0.8f).Run(pad);
        Filter.LowPass(450).Run(pad);
        FoleyDsp.Add(b, pad, 0, 2f);
        FoleyDsp.Mode(b, 0.01, 64, 0.06f, 0.25f, 0.008f);
        var cloth = FoleyDsp.Buffer(0.4);
        d.Crackle(cloth, t => FoleyDsp.Bump(t, 0.0f, 0.3f), 500, 0.2f, 2.4f);
        Filter.BandPass(1500, 0.6f).Run(cloth);
        FoleyDsp.Add(b, cloth, 0, 1f);
        Filter.HighPass(40).Run(b);
        return FoleyDsp.Finish(b, 0.55f, 4000);
    }

    /// <summary>The bed frame taking someone's weight: a padded press, then the slats and joints groaning slowly.</summary>
    public static float[] BedLoad()
    {
        var d = new FoleyDsp(2107);
        var b = FoleyDsp.Buffer(1.0);
        var press = FoleyDsp.Buffer(1.0);
        d.Burst(press, 0.01, 0.03f, 0.08f, 1f);
        Filter.LowPass(250).Run(press);
        FoleyDsp.Add(b, press, 0, 1.2f);
        var groan = d.Creak(0.75, t => 55 + 70 * t / 0.75f, t => FoleyDsp.Swell(t, 0, 0.12f, 0.35f, 0.12f), new[] { 330f, 760f, 1520f }, 7f, 0.2f);
        FoleyDsp.Add(b, groan, 0.06, 0.9f);
        var squeak = d.Creak(0.18, t => 260 + 200 * t, t => FoleyDsp.Bump(t, 0, 0.18f), new[] { 1900f }, 18f, 0.05f);
        FoleyDsp.Add(b, squeak, 0.42, 0.25f);
        Filter.HighPass(40).Run(b);
        FoleyDsp.Room(b, 0.07f, 0.2f);
        return FoleyDsp.Finish(b, 0.6f, 5000);
    }

    /// <summary>
    /// Breath through the mouth and nose: noise shaped by vocal-tract formants under slow in and out envelopes; the
    /// inhale is thinner and brighter, the exhale fuller and darker.
    /// </summary>
    private static float[] Breath(int seed, double seconds, float inStart, float inLength, float outStart, float outLength, float[] formants, float darkness)
    {
        var d = new FoleyDsp(seed);
        var b = FoleyDsp.Buffer(seconds);
        float flutter = d.Uniform(0, 6.28f);
        Func<float, float> inhale = t => FoleyDsp.Bump(t, inStart, inStart + inLength) * (0.9f + 0.1f * MathF.Sin(2 * MathF.PI * 7 * t + flutter));
        Func<float, float> exhale = t => MathF.Pow(FoleyDsp.Swell(t, outStart, outLength * 0.25f, outLength * 0.2f, outLength * 0.22f), 1.3f)
            * (0.9f + 0.1f * MathF.Sin(2 * MathF.PI * 5 * t + flutter));
        var inAir = FoleyDsp.Buffer(seconds);
        d.Hiss(inAir, inhale, 0.55f);
        var bright = (float[])inAir.Clone();
        Filter.BandPass(formants[2] * 1.15f, 1.6f).Run(bright);
        Filter.BandPass(formants[1] * 1.1f, 2.2f).Run(inAir);
        Filter.LowPass(5000).Run(bright);
        var outAir = FoleyDsp.Buffer(seconds);
        d.Hiss(outAir, exhale, 1f);
        var body = new float[outAir.Length];
        foreach (float f in formants)
        {
            var band = (float[])outAir.Clone();
            Filter.BandPass(f, 2.5f).Run(band);
            for (int i = 0; i < band.Length; i++) body[i] += band[i] * (f < 1000 ? 1.3f : 0.7f);
        }
        Filter.LowPass(2600 / darkness).Run(body);
        for (int i = 0; i < b.Length; i++) b[i] = 0.55f * inAir[i] + 0.35f * bright[i] + body[i];
        Filter.HighPass(120).Run(b);
        return FoleyDsp.Finish(b, 0.5f, 6500);
    }

    /// <summary>The player's slow breath: in for a little under a second, out for a little over.</summary>
    public static float[] PlayerBreath() => Breath(2108, 2.0, 0.02f, 0.78f, 0.82f, 1.1f, new[] { 620f, 1180f, 2500f }, 1f);

    /// <summary>The visitor breathing quietly beside the bed: a long low nasal breath out, then in.</summary>
    public static float[] VisitorBreath()
    {
        var b = Breath(2109, 2.3, 1.35f, 0.85f, 0.02f, 1.25f, new[] { 290f, 980f, 2250f }, 1.4f);
        return b;
    }
}
