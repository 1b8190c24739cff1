/*
 * Checks how a video from the desktop gets into the phone: the copier alone, the folder chooser
 * alone, and then the picker component working with PhoneVideo inside a PhoneRig scene. The first
 * two are judged by what they return or show at once, without running frames. The picker tests
 * must set ImportFolder and VideoPicker.Current before BeginImport, and then run rig frames, since
 * the phone takes in the answer during a frame. VideoPicker.Current is shared by the whole process
 * and is cleared when the rig is disposed, hence the using on each rig.
 */
using System.Text.Json;
using Wintle.Game.Phone;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>The desktop picker: the chooser's folders and path line, the copier's checks, names and clean-up, and the exchange.</summary>
[Collection("Video")]
public sealed class DesktopPickerTests
{
    /// <summary>
    /// Copy answers with JSON text, so its result is turned back into a Selection before Error,
    /// Name, Path or Cancelled can be read.
    /// </summary>
    private static PhoneVideo.Selection Read(string json) => JsonSerializer.Deserialize<PhoneVideo.Selection>(json)!;

    /// <summary>
    /// Three rows keep their own extension, lower-cased. Digits, a playlist type, a space, a
    /// semicolon, an accented letter and an empty or missing extension all end as .mp4.
    /// </summary>
    [Theory]
    [InlineData("a.MP4", ".mp4")]
    [InlineData("a.webm", ".webm")]
    [InlineData("a.MKV", ".mkv")]
    [InlineData("a.12345678", ".mp4")]
    [InlineData("playlist.m3u8", ".mp4")]
    [InlineData("a.123456789", ".mp4")]
    [InlineData("a.m p4", ".mp4")]
    [InlineData("a.mp4;rm", ".mp4")]
    [InlineData("a.vidéo", ".mp4")]
    [InlineData("noext", ".mp4")]
    [InlineData("a.", ".mp4")]
    public void Extensions_are_cleaned(string name, string ext) => Assert.Equal(ext, VideoFileCopier.CleanExtension(name));

    /// <summary>A file outside the game that starts as an MP4 does (its first box), the rest zeros.</summary>
    internal static string Video(PhoneRig rig, string name, int bytes)
    {
        string path = rig.Outside(name, bytes);
        // FileMode.Open overwrites the first eight bytes in place, so the length stays as asked.
        // Below eight bytes the box would make the file longer, so such a file stays all zeros.
        if (bytes >= 8)
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Write)) f.Write(new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p' });
        return path;
    }

    [Fact]
    public void The_copier_writes_a_part_file_then_renames_it_and_refuses_what_it_must()
    {
        using var rig = new PhoneRig(preset: false);
        string source = Video(rig, "Beach Day.MOV", 3 * 1024 * 1024);
        int progress = 0;
        var answer = Read(VideoFileCopier.Copy(source, rig.ImportFolder, CancellationToken.None, () => Interlocked.Increment(ref progress)));
        Assert.Equal("", answer.Error);
        Assert.Equal("Beach Day.MOV", answer.Name);
        // The copy gets a GUID as its name and the extension lowered from .MOV to .mov, while Name
        // above keeps the player's own spelling.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.mov$", Path.GetFileName(answer.Path));
        Assert.Equal(3 * 1024 * 1024, new FileInfo(answer.Path!).Length);
        Assert.True(progress >= 1);
        Assert.Empty(Directory.GetFiles(rig.ImportFolder, "*.part"));

        Assert.Equal(VideoImportPolicy.Empty, Read(VideoFileCopier.Copy(rig.Outside("empty.mp4", 0), rig.ImportFolder, CancellationToken.None, () => { })).Error);
        Assert.Equal(VideoImportPolicy.Moved, Read(VideoFileCopier.Copy(Path.Combine(rig.Root, "gone.mp4"), rig.ImportFolder, CancellationToken.None, () => { })).Error);
        // The replaced FreeSpace reports 1000 bytes against a source of 3,145,728, so the refusal
        // is reached without filling a disk.
        Assert.Equal(VideoFileCopier.NoSpace, Read(VideoFileCopier.Copy(source, rig.ImportFolder, CancellationToken.None, () => { }, new VideoCopyFiles { FreeSpace = _ => 1000 })).Error);
        var cancelled = new CancellationTokenSource();
        // The token is cancelled before Copy starts, so this covers a copy that is given up from
        // the outset, not one stopped midway.
        cancelled.Cancel();
        Assert.True(Read(VideoFileCopier.Copy(source, rig.ImportFolder, cancelled.Token, () => { })).Cancelled);
        Assert.Empty(Directory.GetFiles(rig.ImportFolder, "*.part"));
        // One file is left, the first copy: the four refused or cancelled attempts added nothing
        // to the folder.
        Assert.Single(Directory.GetFiles(rig.ImportFolder));
    }

    [Fact]
    public void The_chooser_lists_folders_first_filters_videos_and_takes_absolute_paths()
    {
        using var rig = new PhoneRig(preset: false);
        string dir = Path.Combine(rig.Root, "browse");
        Directory.CreateDirectory(Path.Combine(dir, "b folder"));
        Directory.CreateDirectory(Path.Combine(dir, ".hidden"));
        foreach (var f in new[] { "z.mp4", "A.mkv", "notes.txt", ".secret.mp4" }) File.WriteAllText(Path.Combine(dir, f), "x");
        var c = new VideoFileChooser();
        string? chosen = null;
        c.Chosen += p => chosen = p;
        c.Show(dir);
        Assert.Equal(new[] { "b folder", "A.mkv", "z.mp4" }, c.Entries.Select(e => e.Name));
        c.ToggleFilter();
        Assert.Contains(c.Entries, e => e.Name == "notes.txt");
        // Index 0 is still "b folder" with the filter off, because folders come before files.
        c.Activate(0);
        Assert.Equal(Path.Combine(dir, "b folder"), c.Folder);
        Assert.Equal(VideoFileChooser.EmptyFolder, c.Note);
        c.Parent();
        Assert.Equal(dir, c.Folder);
        // A relative path is answered with NotFound and is not looked up against the folder being
        // shown.
        c.Submit("relative/path.mp4");
        Assert.Equal(VideoFileChooser.NotFound, c.Note);
        c.Submit(Path.Combine(dir, "z.mp4"));
        Assert.Equal(Path.Combine(dir, "z.mp4"), chosen);
        c.Show(Path.Combine(dir, "missing"));
        Assert.Equal(VideoFileChooser.UnreadableFolder, c.Note);
    }

    [Fact]
    public void The_picker_answers_the_attempt_with_the_copy_and_a_cancel_answers_cancelled()
    {
        using var rig = new PhoneRig(preset: false);
        var picker = new Wintle.Engine.Scene.Node("Picker", null, rig.Scene).AddComponent<DesktopVideoPicker>();
        picker.ImportFolder = rig.ImportFolder;
        VideoPicker.Current = picker;
        var phone = rig.Start();
        phone.BeginImport();
        Assert.True(picker.ChooserOpen);
        picker.CancelChoosing();
        // The cancel reaches the phone as an answer, so a frame has to run before Importing goes
        // false.
        rig.Frame();
        Assert.False(phone.Importing);
        Assert.Equal(new[] { PhoneVideo.CancelledKept }, rig.Changes);

        // A file dropped while nothing imports waits for the next attempt, which takes it without the chooser.
        picker.Drop(Video(rig, "drop.mp4", 4096));
        phone.BeginImport();
        Assert.False(picker.ChooserOpen);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The copy takes real time while the rig's clock is manual, so the loop runs frames and
        // sleeps in turn; the stopwatch ends a stuck import after ten seconds.
        while (phone.Importing && watch.Elapsed.TotalSeconds < 10) { rig.Frame(); Thread.Sleep(2); }
        Assert.False(phone.Importing);
        Assert.True(phone.Preparing);
        // The decoder is given the copy in the import folder, yet the phone shows the dropped
        // file's own name, "drop.mp4", below.
        Assert.StartsWith(rig.ImportFolder, rig.Decoder.Path);
        rig.Bring();
        Assert.Equal("drop.mp4", phone.FileName);
    }

    [Fact]
    public void Browsing_the_chooser_for_minutes_never_times_the_import_out()
    {
        using var rig = new PhoneRig(preset: false);
        var picker = new Wintle.Engine.Scene.Node("Picker", null, rig.Scene).AddComponent<DesktopVideoPicker>();
        picker.ImportFolder = rig.ImportFolder;
        VideoPicker.Current = picker;
        var phone = rig.Start();
        phone.BeginImport();
        // 600 frames of one second each put ten minutes on the manual clock while the chooser
        // stays open.
        for (int s = 0; s < 600; s++) rig.Frame(1f);
        Assert.True(phone.Importing);
        Assert.True(picker.ChooserOpen);
        Assert.DoesNotContain(PhoneVideo.ImportTimedOut, rig.Changes);

        // Leaving it ends the attempt as ever.
        picker.CancelChoosing();
        rig.Frame();
        Assert.False(phone.Importing);
    }
}
