/*
 * Checks how VisitorFoley and ContactFoley load their clips and how the pools pick among them.
 * Each test writes small WAV files into its own temporary folder, which the constructor has made
 * the resource root, and only then creates the sets. The root is shared static state, so Dispose
 * puts the old one back before deleting the folder.
 */
using Wintle.Engine.Audio;
using Wintle.Engine.Platform;
using Wintle.Game.Night;
using Wintle.Game.Sound;

namespace Wintle.Tests.Sound;

public sealed class FoleySetTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wintle-foley-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = Resources.Root;

    public FoleySetTests()
    {
        TestEnvironment.Reset();
        Resources.Root = folder;
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private void Write(string path, int samples = 100)
    {
        string full = Path.Combine(folder, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var data = new float[samples];
        // One non-zero sample keeps the clip from being pure silence.
        data[0] = 0.5f;
        File.WriteAllBytes(full, WavReader.Write16(data, 1, 48000));
    }

    private void WriteAll(string? except = null)
    {
        foreach (var f in ContactFoley.FileNames) if (f != except) Write(ContactFoley.Folder + f);
        foreach (var f in VisitorFoley.FileNames()) if (f != except) Write(VisitorFoley.Folder + f, 100 + f.Length);
    }

    [Fact]
    public void Pool_picks_never_repeat_and_follow_the_seed()
    {
        WriteAll();
        var foley = new VisitorFoley();
        Assert.True(foley.Ready);
        var names = new List<string>();
        for (int i = 0; i < 40; i++) names.Add(foley.Cloth()!.Name);
        for (int i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);

        // The same picks from the bare generator: r in 0..m−2, shifted past the last one.
        var random = new SeededRandom(231);
        int last = -1;
        for (int i = 0; i < 40; i++)
        {
            // The draw covers one slot fewer than the pool and skips the last pick: with last = 1,
            // a draw of 0 stays 0 and a draw of 1 becomes 2.
            int r = random.Next(2);
            if (last >= 0 && r >= last) r++;
            last = r;
            Assert.Equal("cloth-" + r, names[i]);
        }

        var steps = new VisitorFoley();
        string? prevWood = null;
        for (int i = 0; i < 20; i++)
        {
            // Carpet steps fall between the wood steps, so this also shows that the wood pool
            // remembers its own last pick.
            var wood = steps.Step(false)!;
            Assert.StartsWith("wood-", wood.Name);
            Assert.NotEqual(prevWood, wood.Name);
            prevWood = wood.Name;
            Assert.StartsWith("carpet-", steps.Step(true)!.Name);
        }
    }

    [Fact]
    public void A_missing_file_makes_a_set_not_ready_but_the_rest_still_play()
    {
        WriteAll(except: "wood-2");
        // WriteAll can leave out one name only, so the contact clip is removed afterwards.
        File.Delete(Path.Combine(folder, ContactFoley.Folder + "bed-load.wav"));
        var visitor = new VisitorFoley();
        var contact = new ContactFoley();
        Assert.False(visitor.Ready);
        Assert.False(contact.Ready);
        Assert.Null(contact.BedLoad);
        Assert.NotNull(contact.CoverUp);
        Assert.NotNull(visitor.DoorOpen);
        // The missing clip keeps its place in the pool and comes up as null, so some steps are
        // silent but not all thirty.
        int silent = 0;
        for (int i = 0; i < 30; i++) if (visitor.Step(false) == null) silent++;
        Assert.InRange(silent, 1, 29);
    }
}
