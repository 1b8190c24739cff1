/*
 * Pairs output paths with functions that synthesise sounds, so each clip can be rendered on
 * demand. A Generate method hands ResourceOutput a path and a delegate; running that delegate
 * calls the recipe and passes its samples to WavReader.Write16 as one channel at FoleyDsp.Rate.
 * The recipes share no state here, so a clip's content does not depend on the order in which the
 * delegates run.
 */
using Wintle.Engine.Audio;

namespace Wintle.Forge.Audio;

/// <summary>Writes the contact Foley (bed, duvet, body, breaths) as 16-bit mono WAV files.</summary>
public sealed class ContactFoleyGenerator : IResourceGenerator
{
    public string Name => "contact foley";

    /// <summary>
    /// The entries hold method references, so building this table synthesises nothing. The first
    /// item becomes the file name, so renaming it changes the output path.
    /// </summary>
    internal static readonly (string File, Func<float[]> Make)[] Clips =
    {
        ("cover-up", ContactFoleyRecipes.CoverUp),
        ("cover-down", ContactFoleyRecipes.CoverDown),
        ("drag-a", ContactFoleyRecipes.DragA),
        ("drag-b", ContactFoleyRecipes.DragB),
        ("body-floor", ContactFoleyRecipes.BodyFloor),
        ("soft-contact", ContactFoleyRecipes.SoftContact),
        ("bed-load", ContactFoleyRecipes.BedLoad),
        ("player-breath", ContactFoleyRecipes.PlayerBreath),
        ("visitor-breath", ContactFoleyRecipes.VisitorBreath),
    };

    public void Generate(ResourceOutput output)
    {
        foreach (var (file, make) in Clips)
            output.Write("Audio/ContactFoley/" + file + ".wav", () => WavReader.Write16(make(), 1, FoleyDsp.Rate));
    }
}

/// <summary>Writes the visitor's Foley (steps on wood and carpet, clothing, the door) as 16-bit mono WAV files.</summary>
public sealed class VisitorFoleyGenerator : IResourceGenerator
{
    public string Name => "visitor foley";

    internal static IEnumerable<(string File, Func<float[]> Make)> Clips()
    {
        // The lambda captures the variable, not its value, so each pass needs its own k. Capturing
        // i would let a delegate run after the loop see 5 instead of its own index.
        for (int i = 0; i < 5; i++) { int k = i; yield return ("wood-" + k, () => VisitorFoleyRecipes.Wood(k)); }
        for (int i = 0; i < 3; i++) { int k = i; yield return ("carpet-" + k, () => VisitorFoleyRecipes.Carpet(k)); }
        for (int i = 0; i < 3; i++) { int k = i; yield return ("cloth-" + k, () => VisitorFoleyRecipes.Cloth(k)); }
        yield return ("door-open", VisitorFoleyRecipes.DoorOpen);
        yield return ("door-close", VisitorFoleyRecipes.DoorClose);
    }

    public void Generate(ResourceOutput output)
    {
        foreach (var (file, make) in Clips())
            output.Write("Audio/VisitorFoley/" + file + ".wav", () => WavReader.Write16(make(), 1, FoleyDsp.Rate));
    }
}

/// <summary>Writes the wooden-fish strike that the watching rhythm loops.</summary>
public sealed class MokugyoGenerator : IResourceGenerator
{
    public string Name => "mokugyo";

    public void Generate(ResourceOutput output) =>
        output.Write("Audio/Mokugyo.wav", () => WavReader.Write16(MokugyoRecipe.Strike(), 1, FoleyDsp.Rate));
}
