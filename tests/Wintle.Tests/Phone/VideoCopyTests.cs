/*
 * Exercises the video import both through VideoFileCopier directly and through a
 * DesktopVideoPicker attached to a phone rig. Failures are injected by replacing single operations
 * of VideoCopyFiles (free space, opening the source, creating the part file) or by pointing at
 * folders the kernel protects. StallingStream plays a slow or broken source for these tests. The
 * copy runs on a worker in real time while the import timeout follows the rig's own clock, so the
 * tests mix short sleeps with clock advances and frames.
 */
using System.Text.Json;
using Wintle.Engine.Scene;
using Wintle.Game.Phone;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>
/// The desktop copier where imports go wrong: a full disk, a folder the game may not write, a playlist named as a
/// video, a source that stops sending, and the unfinished copies a killed import leaves behind.
/// </summary>
[Collection("Video")]
public sealed class VideoCopyTests
{
    private static PhoneVideo.Selection Read(string json) => JsonSerializer.Deserialize<PhoneVideo.Selection>(json)!;

    /// <summary>
    /// The picker gets its folder and file operations before rig.Start and the first frame, because
    /// its start-up already works on ImportFolder. The caller owns the returned rig and must
    /// dispose it.
    /// </summary>
    private static (PhoneRig Rig, DesktopVideoPicker Picker) Picking(VideoCopyFiles? files = null)
    {
        var rig = new PhoneRig(preset: false);
        var picker = new Node("Picker", null, rig.Scene).AddComponent<DesktopVideoPicker>();
        picker.ImportFolder = rig.ImportFolder;
        if (files != null) picker.Files = files;
        VideoPicker.Current = picker;
        rig.Start();
        return (rig, picker);
    }

    /// <summary>Frames until the import ends, with real time for the copy's worker between them.</summary>
    private static void UntilImported(PhoneRig rig)
    {
        // The 10 seconds are real time, so a copy that hangs fails the assertion below instead of
        // blocking the test run.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Phone.Importing && watch.Elapsed.TotalSeconds < 10) { rig.Frame(); Thread.Sleep(2); }
        Assert.False(rig.Phone.Importing, "the import did not end");
    }

    [Theory]
    [InlineData("a disk that fills up during the copy", VideoFileCopier.NoSpace)]
    [InlineData("too little free space to start", VideoFileCopier.NoSpace)]
    [InlineData("an import folder the game may not create", VideoFileCopier.FolderUnwritable)]
    [InlineData("an import folder the game may not write in", VideoFileCopier.FolderUnwritable)]
    [InlineData("a read-only disk", VideoFileCopier.FolderUnwritable)]
    [InlineData("a source that fails mid-read", VideoFileCopier.CopyFailed)]
    public void A_copy_that_cannot_be_written_says_why_and_leaves_nothing(string what, string message)
    {
        using var rig = new PhoneRig(preset: false);
        string source = DesktopPickerTests.Video(rig, "beach.mp4", 3 * 1024 * 1024);
        string folder = rig.ImportFolder;
        var files = VideoCopyFiles.Disk;
        switch (what)
        {
            // The kernel's own answers: /dev/full fills at the first write, /sys takes no new files, not even from root.
            case "a disk that fills up during the copy":
                files = new VideoCopyFiles { CreatePart = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write) };
                break;
            // The reported space equals the size asked for the source, 3 * 1024 * 1024, and the
            // answer must still be NoSpace: a bare fit is not enough to start.
            case "too little free space to start": files = new VideoCopyFiles { FreeSpace = _ => 3 * 1024 * 1024 }; break;
            case "an import folder the game may not create": folder = "/sys/wintle-" + Guid.NewGuid().ToString("N"); break;
            case "an import folder the game may not write in": folder = "/sys"; break;
            case "a read-only disk":
                // The second argument becomes the exception's HResult, where .NET on Unix puts the
                // error number; 30 is the Linux number for a read-only file system.
                files = new VideoCopyFiles { CreatePart = _ => throw new IOException("Read-only file system", 30) };
                break;
            default:
                // The first 64 KiB arrive normally and the next read throws, so the failure comes
                // when part of the copy may already be written.
                files = new VideoCopyFiles { OpenSource = _ => new StallingStream(64 * 1024, fail: true) };
                break;
        }
        // Called directly, without picker or phone, so the JSON answer itself can be checked; the
        // progress callback has nothing to do here.
        var answer = Read(VideoFileCopier.Copy(source, folder, CancellationToken.None, () => { }, files));
        Assert.Equal(message, answer.Error);
        Assert.Empty(Directory.GetFiles(rig.ImportFolder));
    }

    [Fact]
    public void A_playlist_named_as_a_video_is_refused_with_the_cannot_read_message_and_not_copied()
    {
        var (rig, picker) = Picking();
        using var _ = rig;
        string outside = DesktopPickerTests.Video(rig, "secret.mp4", 4096);
        string playlist = rig.Outside("playlist-as.mp4");
        File.WriteAllText(playlist, "#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXTINF:10,\nfile:" + outside + "\n#EXT-X-ENDLIST\n");
        picker.Drop(playlist);
        rig.Phone.BeginImport();
        UntilImported(rig);
        Assert.Equal(VideoImportPolicy.Unreadable, rig.Phone.Message);
        // Comparing the whole list also proves that the message was announced once, with no other
        // message before or after it.
        Assert.Equal(new[] { VideoImportPolicy.Unreadable }, rig.Changes);
        Assert.False(rig.Phone.Preparing);
        Assert.Empty(Directory.GetFiles(rig.ImportFolder));

        // Every container the chooser lists starts its own way; text does not.
        Assert.True(VideoImportPolicy.KnownContainer(File.ReadAllBytes(outside)));
        foreach (var text in new[] { "#EXTM3U\n", "ffconcat version 1.0\n", "<?xml version=\"1.0\"?><MPD", "not a video at all" })
            Assert.False(VideoImportPolicy.KnownContainer(System.Text.Encoding.UTF8.GetBytes(text)), text);
        // Heads of only five or six bytes must be enough, so the check may not demand a longer
        // minimum before it says yes.
        foreach (var head in new byte[][] { new byte[] { 0x1A, 0x45, 0xDF, 0xA3, 0x9F }, "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "OggS\0\u0002"u8.ToArray(), new byte[] { 0, 0, 1, 0xBA, 0x44 } })
            Assert.True(VideoImportPolicy.KnownContainer(head));
    }

    [Fact]
    public void A_source_that_stops_sending_times_out_after_two_minutes_without_bytes()
    {
        var source = new StallingStream(8 * 1024 * 1024);
        // Progress is reported every 20 ms, so each 40 ms sleep below leaves room for at least one
        // report before the next frame looks at it.
        var (rig, picker) = Picking(new VideoCopyFiles { OpenSource = _ => source, ProgressMilliseconds = 20 });
        using var _ = rig;
        // The source on disk is only a name and a size for the picker; the bytes come from the
        // StallingStream. That stream ends only when disposed, so the copy cannot finish early by
        // itself.
        picker.Drop(DesktopPickerTests.Video(rig, "network.mp4", 64 * 1024 * 1024));
        rig.Phone.BeginImport();

        // "while bytes come": every chunk is progress, so far more than two minutes pass without a timeout.
        for (int i = 0; i < 30; i++)
        {
            // The loop advances 30 * 10 = 300 s, well over the limit of 120, but no single gap
            // between released chunks is longer than 10 s. A timeout counted from the start of the
            // import would fail here.
            rig.Clock.Advance(10);
            rig.Frame(0);
            Assert.True(rig.Phone.Importing, "timed out while bytes arrived, after " + (i + 1) * 10 + " s");
            source.Release(256 * 1024);
            Thread.Sleep(40);
            rig.Frame(0);
        }

        // "the source stops": the copy's clock goes on ticking, but nothing arrives; after 120 s the import ends.
        Thread.Sleep(200);
        rig.Frame(0);
        // Eleven steps of 10 s bring the silence to 110 s, still inside the limit.
        for (int waited = 10; waited <= 110; waited += 10)
        {
            Thread.Sleep(40);
            rig.Clock.Advance(10);
            rig.Frame(0);
            Assert.True(rig.Phone.Importing, "timed out early, after " + waited + " s");
        }
        Thread.Sleep(40);
        // 110 + 11 = 121 s, just past the limit, so this one frame must end the import.
        rig.Clock.Advance(11);
        rig.Frame(0);
        Assert.False(rig.Phone.Importing);
        Assert.Equal(PhoneVideo.ImportTimedOut, rig.Phone.Message);

        // Once the blocked read returns, the cancelled copy takes its ".part" with it.
        source.Dispose();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Directory.GetFiles(rig.ImportFolder).Length > 0 && watch.Elapsed.TotalSeconds < 10) { rig.Frame(); Thread.Sleep(5); }
        Assert.Empty(Directory.GetFiles(rig.ImportFolder));
    }

    [Fact]
    public void At_start_the_copies_of_a_killed_import_go_and_a_live_copy_and_other_files_stay()
    {
        using var rig = new PhoneRig(preset: false);
        string Part(string name)
        {
            string p = Path.Combine(rig.ImportFolder, name);
            File.WriteAllBytes(p, new byte[4096]);
            return p;
        }
        string stale = Part(Guid.NewGuid().ToString("D") + ".mp4.part");
        // The same name pattern in capitals: neither the GUID nor the extensions may be matched by
        // case.
        string staleUpper = Part(Guid.NewGuid().ToString("D").ToUpperInvariant() + ".MKV.PART");
        string live = Path.Combine(rig.ImportFolder, Guid.NewGuid().ToString("D") + ".mov.part");
        // Ends in ".part" but does not start with a GUID, so it may be a player's own file and
        // must stay.
        string notOurs = Part("holiday.mp4.part");
        string copy = Part(Guid.NewGuid().ToString("D") + ".mp4");
        string elsewhere = Path.Combine(rig.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, Guid.NewGuid().ToString("D") + ".mp4.part");
        File.WriteAllBytes(target, new byte[16]);
        // The link's name fits the pattern, but it is a link: neither it nor the file it points
        // to, outside the import folder, may be deleted.
        string link = Path.Combine(rig.ImportFolder, Guid.NewGuid().ToString("D") + ".mp4.part");
        File.CreateSymbolicLink(link, target);
        Directory.CreateDirectory(Path.Combine(rig.ImportFolder, "sub"));
        // The name fits here too; only its place in a subfolder protects it, so the clean-up must
        // not descend.
        string nested = Path.Combine(rig.ImportFolder, "sub", Guid.NewGuid().ToString("D") + ".mp4.part");
        File.WriteAllBytes(nested, new byte[16]);

        // A copy still being written (by this run or another) holds the lock the copier takes.
        using (var writing = VideoCopyFiles.Disk.CreatePart(live))
        {
            writing.Write(new byte[4096]);
            var picker = new Node("Picker", null, rig.Scene).AddComponent<DesktopVideoPicker>();
            picker.ImportFolder = rig.ImportFolder;
            // The first frame starts the picker, and its start-up removes the stale copies;
            // ImportFolder has to be set before this.
            rig.Frame();
            Assert.False(File.Exists(stale));
            Assert.False(File.Exists(staleUpper));
            Assert.True(File.Exists(live));
            // Zero, because the two stale copies are already gone and the live one is still locked
            // by its writer.
            Assert.Equal(0, VideoFileCopier.RemoveStale(rig.ImportFolder));
        }
        foreach (var kept in new[] { notOurs, copy, link, target, nested }) Assert.True(File.Exists(kept), kept);
        // Once its writer is gone, it is a dead copy like the others.
        Assert.Equal(1, VideoFileCopier.RemoveStale(rig.ImportFolder));
        Assert.False(File.Exists(live));
    }
}

/// <summary>A source that hands out its bytes only as the test releases them, blocking in between (or failing).</summary>
internal sealed class StallingStream : Stream
{
    /// <summary>
    /// Only a wake-up signal; the number of bytes is kept in available. A permit left over from
    /// bytes already taken costs the reader one extra pass and nothing else.
    /// </summary>
    private readonly SemaphoreSlim released = new(0);
    private readonly bool fail;
    /// <summary>
    /// The test thread adds to available while the copy's worker takes from it, so both go through
    /// Interlocked. After construction, left is touched only by Read.
    /// </summary>
    private long available, left;
    private bool headSent, disposed;

    public StallingStream(long head, bool fail = false)
    {
        left = head;
        this.fail = fail;
    }

    public void Release(long bytes)
    {
        Interlocked.Add(ref available, bytes);
        released.Release();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // The first bytes: a video's first box, then as many as the head holds.
        if (!headSent)
        {
            // With a head of 64 KiB and a buffer of 80 KiB, n is 64 KiB and the head is done in
            // one read; a smaller buffer takes several, and headSent stays false until left
            // reaches 0.
            int n = (int)Math.Min(count, left);
            Array.Clear(buffer, offset, n);
            // Written at the start of each head chunk; Math.Min(8, n) keeps the copy inside a
            // chunk shorter than eight bytes.
            new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p' }.AsSpan(0, Math.Min(8, n)).CopyTo(buffer.AsSpan(offset));
            left -= n;
            headSent = left == 0;
            return n;
        }
        if (fail) throw new IOException("Input/output error", 5);
        while (true)
        {
            // Checked before the bytes, so after disposal the stream ends even if released bytes
            // are still waiting.
            if (Volatile.Read(ref disposed)) return 0;
            long a = Interlocked.Read(ref available);
            if (a > 0)
            {
                int n = (int)Math.Min(count, a);
                // Subtracts what was taken instead of storing zero, so bytes that Release adds at
                // the same moment are not lost.
                Interlocked.Add(ref available, -n);
                Array.Clear(buffer, offset, n);
                return n;
            }
            // The wait is limited to 100 ms, so the loop rechecks both disposed and available even
            // without a signal.
            released.Wait(100);
        }
    }

    protected override void Dispose(bool disposing)
    {
        // The flag is set before the signal, so a reader woken by it already sees the end.
        Volatile.Write(ref disposed, true);
        released.Release();
        base.Dispose(disposing);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    /// <summary>
    /// A copy that asked the stream for its length, or tried to seek in it, would fail here; it can
    /// only read forward.
    /// </summary>
    public override long Length => throw new NotSupportedException();
    public override long Position { get => 0; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
