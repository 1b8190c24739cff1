namespace Wintle.Forge.Audio;

/// <summary>
/// One strike of a wooden fish: a padded mallet on a hollow carved block, a short bright knock and the hollow body's
/// few resonances dying within about a third of a second, so every loop cut from the start holds one clean hit.
/// </summary>
internal static class MokugyoRecipe
{
    public static float[] Strike()
    {
        var d = new FoleyDsp(2201);
        var b = FoleyDsp.Buffer(1.2);
        const float t = 0.002f;
        FoleyDsp.Mode(b, t, 486, 0.062f, 1f, 0.0006f);    // the hollow's main tone
        FoleyDsp.Mode(b, t, 243, 0.04f, 0.28f, 0.001f);   // the cavity below it
        FoleyDsp.Mode(b, t, 1093, 0.024f, 0.34f, 0.0004f);
        FoleyDsp.Mode(b, t, 1712, 0.014f, 0.22f, 0.0003f);
        FoleyDsp.Mode(b, t, 2590, 0.009f, 0.14f, 0.0003f);
        FoleyDsp.Mode(b, t, 3720, 0.005f, 0.08f, 0.0002f);
        var knock = FoleyDsp.Buffer(0.05);
        d.Burst(knock, 0, 0.0005f, 0.003f, 0.6f);
        Filter.BandPass(2800, 0.8f).Run(knock);
        FoleyDsp.Add(b, knock, t, 1f);
        Filter.HighPass(60).Run(b);
        return FoleyDsp.Finish(b, 0.8f, 12000);
    }
}
