using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wintle.Engine.Platform;
using Wintle.Game.Localization;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Game.Phone;
using Xunit.Abstractions;

namespace Wintle.Tests.Platform;

/// <summary>
/// The preference reader against byte-level damage of files the game wrote: flipped bits, stray bytes, cuts,
/// repeats, in the main file, in the backup, in both. Every run starts: nothing escapes, a damaged file is put aside
/// byte for byte and the store holds the last good copy or nothing, the game's start-up reads every setting from it,
/// the store saves, and what it saved reads back the same. A few thousand rounds by default; WINTLE_PREFERENCE_FUZZ=N
/// for more.
/// </summary>
public sealed class PreferenceFuzzTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir;

    public PreferenceFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        TestEnvironment.Reset();
        // Each round saves twice: on a memory file system the flushes cost nothing.
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        dir = Path.Combine(root, "wintle-prefs-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        LocalPreferences.UseMemory();
        I18n.ResetForTests();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>What the game reads from the store as it starts: language, comfort, progress, records, nights, rules, video.</summary>
    private static void StartUpReads(PreferenceStore store, PhoneImportFiles imports)
    {
        LocalPreferences.Store = store;
        I18n.Initialize(true);
        ExperienceOptions.Initialize(true);
        var progress = StageProgress.Load();
        for (int stage = 1; stage <= NightStage.Count; stage++)
        {
            ClearRecord.Load(stage);
            NightPreferences.Effective(stage, progress, NightPreferences.Load(stage));
        }
        EndlessCode.TryParse(LocalPreferences.GetString("endless.rules", ""), out _);
        for (int slot = 0; slot < EndlessEditor.Slots; slot++) EndlessEditor.SlotName(slot);
        imports.RestorePath(LocalPreferences.GetString("phone.video.path", ""));
        imports.RestorePath(LocalPreferences.GetString("phone.video.fallback.path", ""));
    }

    internal static byte[] Sample(string name)
    {
        using var s = typeof(PreferenceFuzzTests).Assembly.GetManifestResourceStream("Samples." + name)
            ?? throw new FileNotFoundException("sample " + name + " is not in the test assembly");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>The played file, and the same file as a player's editor saves it: indented, its Chinese unescaped, with a byte order mark.</summary>
    private static byte[][] Seeds()
    {
        byte[] played = Sample("preferences-played.json");
        using var doc = JsonDocument.Parse(played);
        string edited = JsonSerializer.Serialize(doc.RootElement, new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return new[] { played, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(edited)).ToArray() };
    }

    private static readonly byte[] Structural = "{}[]\":,\\u0123456789.-eEtfn \n"u8.ToArray();

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var b = new List<byte>(seed);
        int edits = 1 + random.Next(6);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = random.Next(b.Count);
            switch (random.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: b[at] = (byte)(0x80 | random.Next(128)); break; // a byte that is no UTF-8 on its own: 0xE9 is Latin-1 "é"
                case 2: b[at] = (byte)random.Next(256); break;
                case 3: b.Insert(at, (byte)random.Next(256)); break;
                case 4: b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(16))); break;
                case 5: b.RemoveRange(at, b.Count - at); break; // cut short
                case 6:
                    {
                        int from = random.Next(b.Count), length = Math.Min(b.Count - from, 1 + random.Next(64));
                        b.InsertRange(at, b.GetRange(from, length));
                        break;
                    }
                default: b[at] = Structural[random.Next(Structural.Length)]; break;
            }
        }
        return b.ToArray();
    }

    /// <summary>What a store holds, key by key, in a form two stores can be compared by.</summary>
    internal static SortedDictionary<string, string> Snapshot(PreferenceStore s)
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var k in s.Keys)
            d[k] = s.GetInt(k, int.MinValue) + "|" + BitConverter.SingleToInt32Bits(s.GetFloat(k, float.Epsilon)) + "|" + s.GetString(k, "\u0001");
        return d;
    }

    [Fact]
    public void Byte_level_damage_of_played_files_never_keeps_a_run_from_starting()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("WINTLE_PREFERENCE_FUZZ"), out int asked) && asked > 0 ? asked : 3000;
        var seeds = Seeds();
        var seedValues = seeds.Select(seed =>
        {
            string f = Path.Combine(dir, "seed.json");
            File.WriteAllBytes(f, seed);
            var values = Snapshot(new PreferenceStore(f));
            File.Delete(f);
            return values;
        }).ToArray();
        Assert.All(seedValues, v => Assert.True(v.Count > 20));

        string main = Path.Combine(dir, "preferences.json"), backup = main + ".bak";
        var imports = new PhoneImportFiles(Path.Combine(dir, "PhoneVideos"));
        var failures = new List<string>();
        int escaped = 0, mainAside = 0, backupAside = 0, fromBackup = 0;
        var watch = Stopwatch.StartNew();
        for (int round = 0; round < rounds && failures.Count < 10; round++)
        {
            var random = new Random(round);
            int s = round % seeds.Length;
            byte[] seed = seeds[s];
            int shape = round / seeds.Length % 4;
            // 0: main damaged; 1: both damaged; 2: main cut short and the backup damaged; 3: no main, a damaged backup.
            byte[]? mainBytes = shape switch
            {
                0 or 1 => Mutate(seed, random),
                2 => seed[..random.Next(seed.Length)],
                _ => null,
            };
            byte[] backupBytes = shape == 0 ? seed : Mutate(seed, random);
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            if (mainBytes != null) File.WriteAllBytes(main, mainBytes);
            File.WriteAllBytes(backup, backupBytes);
            try
            {
                var store = new PreferenceStore(main);
                var asideMain = Directory.GetFiles(dir, "preferences.json.damaged-*");
                var asideBackup = Directory.GetFiles(dir, "preferences.json.bak.damaged-*");
                string? problem = null;
                if (mainBytes != null && asideMain.Length == 1)
                {
                    mainAside++;
                    if (File.Exists(main) || !File.ReadAllBytes(asideMain[0]).AsSpan().SequenceEqual(mainBytes)) problem = "the damaged file was not put aside whole";
                    else if (shape == 0 && !Snapshot(store).SequenceEqual(seedValues[s])) problem = "the last good copy was not what it started from";
                    else if (asideBackup.Length == 0 && store.Count > 0) fromBackup++;
                }
                else if (mainBytes != null && (asideMain.Length != 0 || !File.ReadAllBytes(main).AsSpan().SequenceEqual(mainBytes))) problem = "a file it read was changed";
                if (asideBackup.Length == 1)
                {
                    backupAside++;
                    if (store.Count != 0) problem = "a damaged backup left values behind";
                    if (!File.ReadAllBytes(asideBackup[0]).AsSpan().SequenceEqual(backupBytes)) problem = "the damaged backup was not put aside whole";
                }
                StartUpReads(store, imports);
                var before = Snapshot(store);
                store.SetInt("campaign.unlocked", 3);
                before["campaign.unlocked"] = Snapshot(store)["campaign.unlocked"];
                if (!store.Save() || !store.Save()) problem ??= "the store could not save";
                else if (!Snapshot(new PreferenceStore(main)).SequenceEqual(before)) problem ??= "what it saved did not read back the same";
                if (problem != null) failures.Add("round " + round + " (shape " + shape + "): " + problem);
            }
            catch (Exception e)
            {
                escaped++;
                failures.Add("round " + round + " (shape " + shape + "): " + e.GetType().Name + ": " + e.Message);
            }
        }
        output.WriteLine($"{rounds} rounds in {watch.Elapsed.TotalSeconds:0.0} s: {escaped} exceptions escaped; main put aside {mainAside} times ({fromBackup} started from the backup), backup put aside {backupAside} times");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
