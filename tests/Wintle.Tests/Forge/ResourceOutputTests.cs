/*
 * Checks when ResourceOutput writes a generated file and when it leaves the one on disk. Run
 * repeats a whole pass over the same temporary root, so one call meets what an earlier one left
 * there. xUnit builds a new instance for each test, so root is not shared between tests, and
 * Dispose removes it.
 */
using Wintle.Forge;

namespace Wintle.Tests.Forge;

public sealed class ResourceOutputTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "wintle-forge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch { }
    }

    private static byte[] Bytes(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A new ResourceOutput is made each time, and SaveManifest ends the pass before the next one
    /// begins. The result is read back from disk, so it may differ from the content passed in.
    /// </summary>
    private string Run(string version, string content)
    {
        var o = new ResourceOutput(root, version);
        o.Write("Decor/desk.glb", () => Bytes(content));
        o.SaveManifest();
        return File.ReadAllText(Path.Combine(root, "Decor", "desk.glb"));
    }

    [Fact]
    public void Own_files_are_remade_when_the_generators_change_and_dropped_in_assets_are_kept()
    {
        Assert.Equal("one", Run("v1", "one"));
        Assert.Equal("one", Run("v1", "two"));          // same generators: nothing to do
        Assert.Equal("two", Run("v2", "two"));          // new generators: our own file is remade
        File.WriteAllText(Path.Combine(root, "Decor", "desk.glb"), "artist");
        Assert.Equal("artist", Run("v3", "three"));     // a real asset replaced it: kept for good
        Assert.Equal("artist", Run("v4", "four"));
    }

    [Fact]
    public void An_asset_with_another_extension_stands_in_for_the_generated_one()
    {
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        File.WriteAllText(Path.Combine(root, "Audio", "Mokugyo.ogg"), "real");
        var o = new ResourceOutput(root, "v1");
        o.Write("Audio/Mokugyo.wav", () => Bytes("made"));
        Assert.False(File.Exists(Path.Combine(root, "Audio", "Mokugyo.wav")));
        Assert.Equal(1, o.Skipped);
    }
}
