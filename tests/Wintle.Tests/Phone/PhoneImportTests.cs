/*
 * Covers an import from the game's side, with the test playing the picker. BeginImport opens
 * VideoPicker.Current under a fresh receiver name, and the answer comes back as JSON through
 * PhoneImportReceiver.Send to that name; a good answer becomes a candidate that still needs
 * decoded frames before it commits. The other tests call VideoImportPolicy and PhoneImportFiles
 * directly, for size limits, labels, stored paths and the choice of files that may be deleted.
 * Import timeouts are measured on the rig's manual clock, so no test waits for them.
 */
using Wintle.Game.Phone;
using Wintle.Tests.Night;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>The game's side of the picker exchange, the import folder's housekeeping and the file policy.</summary>
[Collection("Video")]
public sealed class PhoneImportTests
{
    /// <summary>
    /// Only records what it is asked and never answers by itself; answers are sent by the test.
    /// With Throw set, opening fails before anything is recorded.
    /// </summary>
    private sealed class Picker : IVideoPicker
    {
        public readonly List<string> Calls = new();
        public bool Throw;
        public void Open(string receiverName, string languageCode)
        {
            if (Throw) throw new InvalidOperationException("no activity");
            Calls.Add("open " + receiverName + " " + languageCode);
        }
        public void Cancel(string receiverName) => Calls.Add("cancel " + receiverName);
    }

    /// <summary>
    /// There is no preset in this rig, so no video loads at the start and Changes holds only what
    /// the import reports.
    /// </summary>
    private static (PhoneRig Rig, Picker Picker) Importing()
    {
        var rig = new PhoneRig(preset: false);
        var picker = new Picker();
        VideoPicker.Current = picker;
        rig.Start();
        return (rig, picker);
    }

    /// <summary>
    /// Asserts that a receiver of that name was found, so a wrong name fails here and not in a
    /// later check.
    /// </summary>
    private static void Answer(PhoneRig rig, string name, string json) =>
        Assert.True(PhoneImportReceiver.Send(rig.Scene, name, PhoneImportReceiver.Picked, json));

    [Fact]
    public void One_attempt_at_a_time_kept_alive_by_progress_and_ended_by_silence()
    {
        var (rig, picker) = Importing();
        using var _ = rig;
        var p = rig.Phone;
        p.BeginImport();
        p.BeginImport();
        Assert.Single(picker.Calls);
        string name = p.ReceiverName;
        Assert.Matches("^MothVideoImport_[0-9a-f]{32}$", name);
        Assert.EndsWith(" " + Wintle.Game.Localization.I18n.Code, picker.Calls[0]);
        for (int i = 0; i < 3; i++)
        {
            // In total 300 seconds pass, more than the 120 that end the attempt below, but each
            // progress report restarts the count and no silence lasts longer than 100.
            rig.Clock.Advance(100);
            PhoneImportReceiver.Send(rig.Scene, name, PhoneImportReceiver.Progress, "");
            rig.Frame(0);
            Assert.True(p.Importing);
        }
        // Frame(0) runs a frame without moving the clock, so this is a silence of exactly 120
        // seconds, and that is already enough to end the attempt.
        rig.Clock.Advance(120);
        rig.Frame(0);
        Assert.False(p.Importing);
        Assert.Equal(PhoneVideo.ImportTimedOut, p.Message);
        Assert.Equal(new[] { PhoneVideo.ImportTimedOut }, rig.Changes);
        // Giving up also tells the picker, under the same name, so that it can stop its own work.
        Assert.Equal("cancel " + name, picker.Calls[^1]);
        // A late answer from that attempt reaches no one.
        rig.Frame();
        Assert.False(PhoneImportReceiver.Send(rig.Scene, name, PhoneImportReceiver.Picked, """{"cancelled":true}"""));
    }

    /// <summary>
    /// A cancel wins over an error in the same answer, and it only raises Changed: Message stays as
    /// it was. An error text is passed on word for word, an empty path counts as a file that has
    /// gone, and text that is not JSON, or no text, counts as an unfinished import.
    /// </summary>
    [Theory]
    [InlineData("""{"cancelled":true,"error":"磁盘坏了"}""", PhoneVideo.CancelledKept, false)]
    [InlineData("""{"error":"磁盘坏了"}""", "磁盘坏了", true)]
    [InlineData("""{"path":""}""", VideoImportPolicy.Moved, true)]
    [InlineData("not json", PhoneVideo.ImportUnfinished, true)]
    [InlineData("", PhoneVideo.ImportUnfinished, true)]
    public void Answers(string json, string expected, bool setsMessage)
    {
        var (rig, _) = Importing();
        using var __ = rig;
        var p = rig.Phone;
        p.BeginImport();
        string before = p.Message;
        Answer(rig, p.ReceiverName, json);
        Assert.False(p.Importing);
        Assert.Equal(new[] { expected }, rig.Changes);
        Assert.Equal(setsMessage ? expected : before, p.Message);
    }

    [Fact]
    public void A_chosen_file_becomes_the_candidate_and_the_picker_failing_to_open_is_reported()
    {
        var (rig, picker) = Importing();
        using var _ = rig;
        var p = rig.Phone;
        string copy = rig.ImportCopy();
        p.BeginImport();
        // Only the last part of the given name is shown. The preference holds the copy relative to
        // the import folder, so it does not depend on where the data folder lies.
        Answer(rig, p.ReceiverName, "{\"path\":\"" + copy + "\",\"name\":\"/x/y/beach.mp4\"}");
        Assert.True(p.Preparing);
        rig.Bring();
        Assert.Equal("beach.mp4", p.FileName);
        Assert.Equal("@import/" + Path.GetFileName(copy), LocalPreferencesProbe.Text(PhoneVideo.KeyPath));

        // An exception from Open must not escape BeginImport: the attempt ends at once with a
        // message, and a later attempt can start normally.
        picker.Throw = true;
        rig.Changes.Clear();
        p.BeginImport();
        Assert.False(p.Importing);
        Assert.Equal(new[] { PhoneVideo.PickerFailed }, rig.Changes);
        picker.Throw = false;
        p.BeginImport();
        // Unlike a cancel answered by the picker, this call does write the notice to Message.
        p.CancelImport(false, true);
        Assert.Equal(PhoneVideo.CancelledKept, p.Message);
    }

    [Fact]
    public void A_new_copy_that_cannot_play_is_deleted_and_the_playing_one_kept()
    {
        var (rig, _) = Importing();
        using var __ = rig;
        var p = rig.Phone;
        string good = rig.ImportCopy();
        p.LoadLocal(good, "good.mp4", 0);
        rig.Bring();
        string bad = rig.ImportCopy();
        p.LoadLocal(bad, "bad.mp4", 0);
        // The refused file never committed and is one of the game's own copies, so it is removed;
        // the copy in use has to survive.
        rig.Decoder.Refuse();
        rig.Frame();
        Assert.False(File.Exists(bad));
        Assert.True(File.Exists(good));
    }

    /// <summary>
    /// The limit is 1024 × 1024 × 1024 = 1,073,741,824 bytes and is itself allowed; one byte more
    /// is too large.
    /// </summary>
    [Theory]
    [InlineData(0L, VideoImportPolicy.Empty)]
    [InlineData(1L, "")]
    [InlineData(1073741824L, "")]
    [InlineData(1073741825L, VideoImportPolicy.TooLarge)]
    public void Size_policy(long bytes, string error) => Assert.Equal(error, VideoImportPolicy.SizeError(bytes));

    /// <summary>
    /// Kilobytes are rounded up: 1 byte shows as 1 KB, and 1025 bytes, just over one KB, as 2 KB.
    /// From 1,048,576 bytes the unit is MB, and 1,572,864 is 1.5 times that.
    /// </summary>
    [Theory]
    [InlineData(1L, "1 KB")]
    [InlineData(1025L, "2 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(1572864L, "1.5 MB")]
    [InlineData(1073741824L, "1 GB")]
    public void Size_labels(long bytes, string label) => Assert.Equal(label, VideoImportPolicy.SizeLabel(bytes));

    /// <summary>
    /// An accented e made of two chars and an emoji made of two UTF-16 units each count as one, so
    /// a cut never splits them. The ellipsis comes on top of the limit, and a name that just fits
    /// gets none.
    /// </summary>
    [Theory]
    [InlineData(null, 3, "")]
    [InlineData("abc", 3, "abc")]
    [InlineData("abcd", 3, "abc…")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 3, "e\u0301e\u0301e\u0301…")]
    [InlineData("😀😀😀😀", 2, "😀😀…")]
    public void Short_names_count_user_perceived_characters(string? name, int limit, string expected) =>
        Assert.Equal(expected, VideoImportPolicy.ShortName(name, limit));

    [Fact]
    public void Validation_of_files()
    {
        using var rig = new PhoneRig(preset: false);
        Assert.Equal(VideoImportPolicy.Moved, VideoImportPolicy.Validate(null));
        Assert.Equal(VideoImportPolicy.Moved, VideoImportPolicy.Validate(Path.Combine(rig.Root, "none.mp4")));
        Assert.Equal(VideoImportPolicy.Empty, VideoImportPolicy.Validate(rig.Outside("empty.mp4", 0)));
        Assert.Equal("", VideoImportPolicy.Validate(rig.Outside("ok.mp4", 10)));
        // A folder does exist, so it is reported as unreadable and not as moved.
        Assert.Equal(VideoImportPolicy.Unreadable, VideoImportPolicy.Validate(rig.Root));
    }

    /// <summary>
    /// The extension is optional and letter case does not matter, but the rest must be the
    /// 36-character hyphenated form. Guid parsing alone would also take braces, parentheses,
    /// missing hyphens and outer spaces, and this check decides which files count as the game's
    /// own.
    /// </summary>
    [Theory]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301.mp4", true)]
    [InlineData("3F2504E0-4F89-11D3-9A0C-0305E82C3301", true)]
    [InlineData("{3f2504e0-4f89-11d3-9a0c-0305e82c3301}.mp4", false)]
    [InlineData(" 3f2504e0-4f89-11d3-9a0c-0305e82c3301.mp4", false)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301 .mp4", false)]
    [InlineData("3f2504e04f8911d39a0c0305e82c3301.mp4", false)]
    [InlineData("(3f2504e0-4f89-11d3-9a0c-0305e82c3301).mp4", false)]
    [InlineData("holiday.mp4", false)]
    [InlineData("", false)]
    public void Import_names_are_exactly_hyphenated_guids(string name, bool expected) => Assert.Equal(expected, PhoneImportFiles.ImportName(name));

    [Fact]
    public void Stored_paths()
    {
        using var rig = new PhoneRig(preset: false);
        // The trailing slash must make no difference to the comparisons below.
        var files = new PhoneImportFiles(rig.ImportFolder + "/");
        string copy = rig.ImportCopy(), outside = rig.Outside();
        string name = Path.GetFileName(copy);
        Assert.Equal("@import/" + name, files.StoredPath(copy));
        // Puts the folder part in upper case and leaves the file name alone: the folder is matched
        // without regard to case.
        Assert.Equal("@import/" + name, files.StoredPath(copy.ToUpperInvariant().Replace(name.ToUpperInvariant(), name)));
        Assert.Equal(outside, files.StoredPath(outside));
        Assert.Equal("", files.StoredPath(""));
        Assert.Equal(copy, files.RestorePath("@import/" + name));
        Assert.Equal("", files.RestorePath("@import/holiday.mp4"));
        Assert.Equal("@IMPORT/" + name, files.RestorePath("@IMPORT/" + name));
        Assert.Equal(outside, files.RestorePath(outside));
        // An older absolute path into a moved data folder finds the same copy here.
        Assert.Equal(copy, files.RestorePath("/old/home/PhoneVideos/" + name));
        // Only a parent folder with the import folder's name is redirected; the same file name
        // under another folder stays as it is.
        Assert.Equal("/old/home/Other/" + name, files.RestorePath("/old/home/Other/" + name));
    }

    [Fact]
    public void Sweep_and_delete_unused_touch_only_unused_own_copies()
    {
        using var rig = new PhoneRig(preset: false);
        var files = new PhoneImportFiles(rig.ImportFolder);
        string kept = rig.ImportCopy(), unused = rig.ImportCopy(), part = rig.ImportCopy(".mp4.part");
        string foreign = Path.Combine(rig.ImportFolder, "notes.mp4");
        File.WriteAllText(foreign, "x");
        string sub = Path.Combine(rig.ImportFolder, "inner");
        Directory.CreateDirectory(sub);
        string nested = Path.Combine(sub, Guid.NewGuid().ToString("D") + ".mp4");
        File.WriteAllText(nested, "x");
        string elsewhere = rig.Outside(Guid.NewGuid().ToString("D") + ".mp4");
        string linked = Path.Combine(rig.ImportFolder, Guid.NewGuid().ToString("D") + ".mp4");
        File.CreateSymbolicLink(linked, elsewhere);

        // The arguments are the files to keep, and null or empty entries are allowed among them.
        // Of the rest, only the unused copy goes: the part file, the foreign name, the nested file
        // and the linked target stay.
        files.Sweep(kept, null, "");
        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(unused));
        Assert.True(File.Exists(part) && File.Exists(foreign) && File.Exists(nested) && File.Exists(elsewhere));
        // File.Exists follows a link to its target, while LinkTarget reads the link itself, so
        // either one shows that the link is still there.
        Assert.True(File.Exists(linked) || new FileInfo(linked).LinkTarget != null);
        // This file has a proper GUID name but lies outside the import folder, which is enough to
        // spare it.
        files.DeleteUnused(elsewhere);
        Assert.True(File.Exists(elsewhere));
        // The further argument names a file still in use; without it, two lines down, the same
        // file is deleted.
        files.DeleteUnused(kept, kept);
        Assert.True(File.Exists(kept));
        files.DeleteUnused(kept);
        Assert.False(File.Exists(kept));

        // Through a linked folder nothing is deleted at all.
        string realFolder = Path.Combine(rig.Root, "real");
        Directory.CreateDirectory(realFolder);
        string inReal = Path.Combine(realFolder, Guid.NewGuid().ToString("D") + ".mp4");
        File.WriteAllText(inReal, "x");
        string linkFolder = Path.Combine(rig.Root, "linkfolder");
        Directory.CreateSymbolicLink(linkFolder, realFolder);
        // Nothing is listed to keep, so in a plain folder this file would go.
        new PhoneImportFiles(linkFolder).Sweep();
        Assert.True(File.Exists(inReal));
    }

    [Fact]
    public void Start_up_sweeps_keeping_the_stored_current_and_fallback()
    {
        string? current = null, fallback = null, stray = null;
        using var rig = new PhoneRig(beforeStart: () => { });
        current = rig.ImportCopy(); fallback = rig.ImportCopy(); stray = rig.ImportCopy();
        // The preferences have to be written before Start, which reads them and sweeps the folder;
        // the copies come first because their names are stored here.
        LocalPreferencesProbe.Set(PhoneVideo.KeyPath, "@import/" + Path.GetFileName(current));
        LocalPreferencesProbe.Set(PhoneVideo.KeyFallbackPath, "@import/" + Path.GetFileName(fallback));
        LocalPreferencesProbe.Set(PhoneVideo.KeyRotation, 6);
        rig.Start();
        Assert.True(File.Exists(current) && File.Exists(fallback));
        Assert.False(File.Exists(stray));
        Assert.Equal(current, rig.Decoder.Path);
        rig.Bring();
        // The stored 6 comes back as 2, since four quarter turns make a full one: 6 mod 4 = 2.
        Assert.Equal(2, rig.Phone.UserTurns);
    }
}
