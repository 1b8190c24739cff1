/*
 * Checks what PreferenceStore does with its file on disk: typed round trips, the backup, damaged
 * or unreadable contents, and paths that are no regular file. Each test works on one
 * preferences.json in a folder of its own, usually written by SaveGood, then damages or replaces
 * it and opens a new store on the same path. Only a new store shows what reached the disk, since
 * an open one answers from memory. Tests that need a good backup call SaveGood twice, because a
 * save keeps the previous file as ".bak". Listen collects log lines and Dispose detaches its
 * handlers.
 */
using System.Runtime.InteropServices;
using System.Text;
using Wintle.Engine.Platform;

namespace Wintle.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a fresh folder and no
    /// files pass between them.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wintle-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "preferences.json");

    public PreferenceStoreTests()
    {
        TestEnvironment.Reset();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Log.Written outlives the test instance, so a handler left attached would go on
        // collecting lines from later tests.
        foreach (var listen in listeners) Log.Written -= listen;
        // A folder that cannot be removed is ignored, so that cleaning up does not turn a passed
        // test into a failed one.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// One call leaves a good main file; a second call leaves a backup with the same values too, so
    /// AssertGood can pass on either file.
    /// </summary>
    private PreferenceStore SaveGood()
    {
        var s = new PreferenceStore(File1);
        s.SetInt("campaign.unlocked", 2);
        s.SetFloat("experience.effects", 0.25f);
        // JSON has no number for NaN or infinity, so these two values test that the store has its
        // own way to write them.
        s.SetFloat("weird", float.NaN);
        s.SetFloat("big", float.PositiveInfinity);
        s.SetString("endless.rules", "{\"a\":\"雪\"}");
        Assert.True(s.Save());
        return s;
    }

    /// <summary>
    /// The fallbacks differ from the stored values, so a lost key fails: without campaign.unlocked
    /// the first line would get -1 and not 2.
    /// </summary>
    private static void AssertGood(PreferenceStore s)
    {
        Assert.Equal(2, s.GetInt("campaign.unlocked", -1));
        Assert.Equal(0.25f, s.GetFloat("experience.effects", 1f));
        Assert.True(float.IsNaN(s.GetFloat("weird", 0f)));
        Assert.Equal(float.PositiveInfinity, s.GetFloat("big", 0f));
        Assert.Equal("{\"a\":\"雪\"}", s.GetString("endless.rules", ""));
    }

    [Fact]
    public void Values_survive_a_save_with_their_types()
    {
        SaveGood();
        var s = new PreferenceStore(File1);
        AssertGood(s);
        // A value of another type reads as the fallback.
        Assert.Equal(7, s.GetInt("experience.effects", 7));
        Assert.Equal("x", s.GetString("campaign.unlocked", "x"));
        Assert.False(s.HasKey("nothing"));
        Assert.True(s.HasKey("weird"));
    }

    [Fact]
    public void Writes_stay_in_memory_until_saved()
    {
        var s = SaveGood();
        s.SetInt("campaign.unlocked", 3);
        // A second store reads the file itself, so it still sees 2 while the first one already
        // holds 3 in memory.
        Assert.Equal(2, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
        s.Save();
        Assert.Equal(3, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
    }

    [Theory]
    [InlineData("leftover temporary file")]
    [InlineData("half-written temporary file")]
    [InlineData("half-written main file")]
    [InlineData("main file missing after the backup was made")]
    public void A_kill_during_save_leaves_the_last_good_values(string how)
    {
        SaveGood();
        // Puts a good copy in the backup, which the two cases with a cut or missing main file
        // depend on.
        SaveGood();
        string text = File.ReadAllText(File1);
        switch (how)
        {
            // In the two temporary-file cases the main file is intact, and the leftover must not
            // be taken in its place.
            case "leftover temporary file": File.WriteAllText(File1 + ".tmp", text); break;
            case "half-written temporary file": File.WriteAllText(File1 + ".tmp", text[..(text.Length / 2)]); break;
            case "half-written main file": File.WriteAllText(File1, text[..(text.Length / 2)]); break;
            default: File.Delete(File1); break;
        }
        AssertGood(new PreferenceStore(File1));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File1, "{ this is not json");
        var s = new PreferenceStore(File1);
        Assert.Equal(0, s.Count);
        Assert.Equal(-1, s.GetInt("campaign.unlocked", -1));
        // Nothing was saved before, so there is no backup to start from; the damaged text is moved
        // to a new name and the path is free for the next save.
        var aside = Directory.GetFiles(dir, "preferences.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json", File.ReadAllText(aside[0]));
        s.SetInt("x", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new PreferenceStore(File1).GetInt("x", 0));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"entries\":[1,2]}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":\"nope\"},\"b\":{\"int\":99999999999},\"c\":5}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void Odd_contents_never_throw(string contents)
    {
        File.WriteAllText(File1, contents);
        var s = new PreferenceStore(File1);
        Assert.Equal(-1, s.GetInt("a", -1));
        Assert.Equal(-1, s.GetInt("b", -1));
    }

    /// <summary>
    /// Every handler that Listen attaches is noted here for Dispose to remove.
    /// </summary>
    private readonly List<Action<LogLevel, string>> listeners = new();

    private List<string> Listen()
    {
        var lines = new List<string>();
        // The lock keeps the list whole if two threads log at the same time.
        Action<LogLevel, string> listen = (_, line) => { lock (lines) lines.Add(line); };
        Log.Written += listen;
        listeners.Add(listen);
        return lines;
    }

    /// <summary>
    /// GetRawText gives the text as it stands in the file, spacing included, so a value that was
    /// parsed and written again would show.
    /// </summary>
    private static string Entries(string file) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("entries").GetRawText();

    [Fact]
    public void Entries_it_cannot_read_are_kept_unchanged_until_the_game_writes_them()
    {
        File.WriteAllText(File1, """
            { "version": 1, "entries": {
              "campaign.unlocked": { "int": 3.0 },
              "campaign.selected": { "int": "two" },
              "campaign.completed": { "int": 99999999999 },
              "experience.effects": { "float": "loud" },
              "odd": 5,
              "ui.language": { "int": 1 } } }
            """);
        var lines = Listen();
        var s = new PreferenceStore(File1);
        Assert.Equal(-1, s.GetInt("campaign.unlocked", -1));
        Assert.Equal(1f, s.GetFloat("experience.effects", 1f));
        Assert.Equal(1, s.GetInt("ui.language", 0));
        // Each unreadable entry must be reported by exactly one line that names its key in quotes.
        foreach (var key in new[] { "campaign.unlocked", "campaign.selected", "campaign.completed", "experience.effects", "odd" })
            Assert.Single(lines, l => l.Contains('"' + key + '"'));

        // A plain launch and quit saves twice: neither the file nor its backup loses the entries.
        Assert.True(s.Save());
        // After the first save the backup is still the handwritten file, with a space after each
        // key's colon. The second save moves the rewritten file into the backup, so both can match
        // the compact `"odd":5` below.
        Assert.True(s.Save());
        foreach (var file in new[] { File1, File1 + ".bak" })
        {
            // Byte for byte, spacing and all.
            string kept = Entries(file);
            Assert.Contains("\"campaign.unlocked\":{ \"int\": 3.0 }", kept);
            Assert.Contains("\"campaign.selected\":{ \"int\": \"two\" }", kept);
            Assert.Contains("\"campaign.completed\":{ \"int\": 99999999999 }", kept);
            Assert.Contains("\"odd\":5", kept);
        }

        // Once the game writes the key, its own value replaces the old one.
        s.SetInt("campaign.unlocked", 2);
        s.Save();
        var again = new PreferenceStore(File1);
        Assert.Equal(2, again.GetInt("campaign.unlocked", -1));
        // Writing one key must not touch the others: this one is still unreadable and still gives
        // the fallback.
        Assert.Equal(-1, again.GetInt("campaign.selected", -1));
    }

    /// <summary>The saved good file with one of its bytes damaged as a disk, a copy or a hand edit would.</summary>
    private static byte[] Damage(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        string text = Encoding.UTF8.GetString(good);
        // Adding 10 skips `"string":"`, so value points at the first character of the text.
        // Character positions can serve as byte positions because everything before them is ASCII;
        // 雪 comes later, inside the value. The search also needs the compact form without spaces.
        int key = text.IndexOf("campaign.unlocked", StringComparison.Ordinal), value = text.IndexOf("\"string\":\"", text.IndexOf("endless.rules", StringComparison.Ordinal), StringComparison.Ordinal) + 10;
        switch (how)
        {
            // In UTF-8, 0xE9 opens a three-byte sequence, but an ASCII letter follows, so the file
            // is no longer valid UTF-8.
            case "a Latin-1 é in a key": b[key + 3] = 0xE9; break;
            case "a Latin-1 é in a value": b[value] = 0xE9; break;
            // The "c" changes from 0x63 to 0xE3, which also opens a three-byte sequence that the
            // next letter breaks.
            case "one flipped top bit": b[key] ^= 0x80; break;
            case "an escaped lone surrogate in a key":
                // This file is still valid UTF-8, since the escape is six ASCII characters; only
                // the key it stands for is no valid text.
                return Encoding.UTF8.GetBytes(text.Replace("\"campaign.unlocked\"", "\"campaign\\ud800\""));
            default: throw new ArgumentException(how);
        }
        return b;
    }

    [Theory]
    [InlineData("a Latin-1 é in a key")]
    [InlineData("a Latin-1 é in a value")]
    [InlineData("one flipped top bit")]
    [InlineData("an escaped lone surrogate in a key")]
    public void A_file_damaged_in_one_byte_is_put_aside_and_the_last_good_copy_starts(string how)
    {
        SaveGood();
        // The second save fills the backup that the store must start from once the main file is
        // rejected.
        SaveGood();
        byte[] damaged = Damage(File.ReadAllBytes(File1), how);
        File.WriteAllBytes(File1, damaged);
        var s = new PreferenceStore(File1);
        AssertGood(s);
        var aside = Directory.GetFiles(dir, "preferences.json.damaged-*");
        Assert.Single(aside);
        // The bytes are compared, not the text, because decoding would replace the invalid byte
        // and hide a change.
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.True(s.Save());
        AssertGood(new PreferenceStore(File1));
    }

    [Theory]
    [InlineData("main cut short")]
    [InlineData("main missing")]
    public void With_the_main_file_and_the_backup_both_damaged_both_go_aside_and_the_store_starts_empty(string how)
    {
        SaveGood();
        SaveGood();
        byte[] good = File.ReadAllBytes(File1);
        byte[] backup = Damage(good, "a Latin-1 é in a value");
        File.WriteAllBytes(File1 + ".bak", backup);
        if (how == "main missing") File.Delete(File1);
        else File.WriteAllBytes(File1, good[..(good.Length / 3)]);
        var s = new PreferenceStore(File1);
        Assert.Equal(0, s.Count);
        Assert.Equal(backup, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "preferences.json.bak.damaged-*"))));
        // The pattern does not match "preferences.json.bak.damaged-", so it counts the main file
        // alone: none when it was missing, otherwise one.
        Assert.Equal(how == "main missing" ? 0 : 1, Directory.GetFiles(dir, "preferences.json.damaged-*").Length);
        s.SetInt("campaign.unlocked", 2);
        Assert.True(s.Save());
        // The first save finds no main file to back up and the second one does; both must succeed.
        Assert.True(s.Save());
        Assert.Equal(2, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
    }

    [Theory]
    [InlineData("nested nine deep")]
    [InlineData("nested 200,000 deep")]
    [InlineData("a text that is no text")]
    public void An_entry_it_cannot_read_is_kept_byte_for_byte_and_the_rest_is_read(string what)
    {
        // The first text has nine levels: one object and eight arrays. The last is a lone
        // surrogate inside a value, which costs only its own entry, whereas the same escape in a
        // key sends the whole file aside.
        string odd = what switch
        {
            "nested nine deep" => "{\"a\":" + new string('[', 8) + "1" + new string(']', 8) + "}",
            "nested 200,000 deep" => new string('[', 200_000) + new string(']', 200_000),
            _ => "{\"string\":\"\\ud800 alone\"}",
        };
        File.WriteAllText(File1, "{\"version\":1,\"entries\":{\"campaign.unlocked\":{\"int\":2},\"odd\":" + odd + ",\"ui.language\":{\"string\":\"雪\"}}}");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var s = new PreferenceStore(File1);
        // The limit catches a reader whose work grows much faster than the 400,000 brackets of the
        // deepest case.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), watch.Elapsed.ToString());
        Assert.Equal(2, s.GetInt("campaign.unlocked", -1));
        Assert.Equal("雪", s.GetString("ui.language", ""));
        // The key counts as present although its value cannot be read, and a read of it gives the
        // fallback.
        Assert.True(s.HasKey("odd"));
        Assert.Equal("", s.GetString("odd", ""));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        s.SetInt("campaign.unlocked", 3);
        Assert.True(s.Save());
        // The comma in the expected text shows that another entry still follows, so the odd one
        // was not moved to the end.
        Assert.Contains("\"odd\":" + odd + ",", File.ReadAllText(File1));
        Assert.Equal(3, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        SaveGood();
        File.WriteAllBytes(File1, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(File.ReadAllBytes(File1)).ToArray());
        AssertGood(new PreferenceStore(File1));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_it_may_not_read_is_left_alone_and_not_saved_over()
    {
        SaveGood();
        byte[] before = File.ReadAllBytes(File1);
        // Without any permission bits an ordinary user can neither read nor write the file.
        File.SetUnixFileMode(File1, UnixFileMode.None);
        // An administrator reads anything, so the refusal is also played through the reader.
        PreferenceStore.FileReader denied = (string p, long max, out byte[] b, out string? why) =>
        {
            b = Array.Empty<byte>(); why = "Permission denied";
            // Only the main file is refused; any other path goes to the normal reader.
            return p == File1 ? FileReadResult.Denied : BoundedFile.Read(p, max, out b, out why);
        };
        var lines = Listen();
        var s = Environment.UserName == "root" ? new PreferenceStore(File1, denied) : new PreferenceStore(File1);
        Assert.Equal(0, s.Count);
        Assert.Contains(lines, l => l.Contains(File1) && l.Contains("could not be read"));
        s.SetInt("campaign.unlocked", 1);
        // The store never saw the old values, so saving would replace them with the single key set
        // here. Both attempts must fail, and the reason is logged once, not per attempt.
        Assert.False(s.Save());
        Assert.False(s.Save());
        Assert.Single(lines, l => l.Contains("not saved this run"));
        // Gives the test itself the right to read the file again for the comparison.
        File.SetUnixFileMode(File1, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(File1));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("directory")]
    public async Task Only_a_regular_file_is_opened(string what)
    {
        switch (what)
        {
            // The octal text "600" becomes 384, read and write for the owner.
            case "fifo": Assert.Equal(0, MakeFifo(File1, Convert.ToUInt32("600", 8))); break;
            // /dev/zero never ends, so a reader that opened it and read to the end would not
            // return.
            case "device": File.CreateSymbolicLink(File1, "/dev/zero"); break;
            default: Directory.CreateDirectory(File1); break;
        }
        // Opening a fifo for reading blocks until a writer comes, and none does here. The store is
        // therefore opened on a task, and the 10 second limit turns a hang into a failure.
        var open = Task.Run(() => new PreferenceStore(File1));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the store hung on a " + what);
        var s = await open;
        Assert.Equal(0, s.Count);
        // A path that is no regular file is neither replaced by a save nor put aside.
        Assert.False(s.Save());
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [Fact]
    public void Saves_are_compact_and_a_save_the_reader_would_refuse_keeps_the_last_good_file()
    {
        var s = new PreferenceStore(File1);
        // The keys run from night.k10000 to night.k109999: 90,000 entries of 25 bytes and 10,000
        // of 26 make 2,510,000 bytes, which leaves a little room in the range below for the rest
        // of the file.
        for (int i = 0; i < 100_000; i++) s.SetInt("night.k" + (10_000 + i), 1);
        s.SetInt("campaign.unlocked", 2);
        Assert.True(s.Save());
        // `"night.k12345":{"int":1},` is 25 bytes; written indented it would be over 40.
        Assert.InRange(new FileInfo(File1).Length, 2_500_000, 2_600_000);
        Assert.Equal(2, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));

        byte[] good = File.ReadAllBytes(File1);
        var lines = Listen();
        // The text alone is as long as the largest file allowed, so with its key and quotes the
        // file must be over the limit.
        s.SetString("endless.rules", new string('r', PreferenceStore.MaxFileBytes));
        Assert.False(s.Save());
        Assert.Contains(lines, l => l.Contains("not saved") && l.Contains("reads back"));
        Assert.Equal(good, File.ReadAllBytes(File1));
    }

    [Fact]
    public void The_backup_is_the_previous_file_and_no_temporary_is_left()
    {
        var s = new PreferenceStore(File1);
        s.SetInt("n", 1); s.Save();
        byte[] first = File.ReadAllBytes(File1);
        s.SetInt("n", 2); s.Save();
        Assert.Equal(first, File.ReadAllBytes(File1 + ".bak"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // A backup copy half written when the game was killed is never what the store reads.
        File.WriteAllText(File1 + ".bak.tmp", "{ \"entr");
        File.Delete(File1);
        // The expected 1 comes from the backup; 2 was only in the deleted main file, and the
        // half-written copy holds no value at all.
        Assert.Equal(1, new PreferenceStore(File1).GetInt("n", 0));
    }

    [Fact]
    public void Two_damaged_files_in_one_second_are_both_kept()
    {
        File.WriteAllText(File1, "first damage");
        _ = new PreferenceStore(File1);
        // The first store moved the damaged file away, so this writes a new one. The stores open
        // back to back, so their names must differ even within the same second.
        File.WriteAllText(File1, "second damage");
        _ = new PreferenceStore(File1);
        var aside = Directory.GetFiles(dir, "preferences.json.damaged-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "first damage", "second damage" }, aside);
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target()
    {
        string real = Path.Combine(dir, "synced", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        // The link is made before its target exists, so the first save has to create the file at
        // the far end, and the second has to replace it there.
        File.CreateSymbolicLink(File1, real);
        var s = new PreferenceStore(File1);
        s.SetInt("campaign.unlocked", 2); s.Save();
        s.SetInt("campaign.unlocked", 3); s.Save();
        // A save that renamed its temporary file over the link would leave a regular file here,
        // and LinkTarget would be null.
        Assert.NotNull(new FileInfo(File1).LinkTarget);
        Assert.Equal(3, new PreferenceStore(real).GetInt("campaign.unlocked", -1));
        Assert.Equal(3, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(real)!, "*.tmp"));
    }
}
