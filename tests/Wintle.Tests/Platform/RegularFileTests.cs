/*
 * Puts real entries in a temporary folder and checks how RegularFile tells a plain file from
 * whatever else a path can name. xUnit builds a new instance per test, so the constructor makes
 * the folder before the test body and Dispose removes it with its contents afterwards. It needs a
 * system with mkfifo, /dev/zero and symbolic links.
 */
using System.Diagnostics;
using Wintle.Engine.Platform;

namespace Wintle.Tests.Platform;

public sealed class RegularFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wintle-regular-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_file_and_a_link_to_it_give_the_file_s_own_length_and_nothing_else_is_taken_for_one()
    {
        string file = Path.Combine(folder, "clip.mp4");
        // An odd length shows that the link reports its target's 70,001 bytes and not a size of
        // its own.
        File.WriteAllBytes(file, new byte[70_001]);
        string link = Path.Combine(folder, "link.mp4");
        File.CreateSymbolicLink(link, file);
        string empty = Path.Combine(folder, "empty.json");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        string fifo = Path.Combine(folder, "pipe.mp4");
        // WaitForExit comes first because reading ExitCode of a process still running throws; on a
        // timeout the && stops before it.
        using (var mk = Process.Start("mkfifo", new[] { fifo })) Assert.True(mk.WaitForExit(5000) && mk.ExitCode == 0);

        foreach (string path in new[] { file, link })
        {
            Assert.Equal(FileReadResult.Read, RegularFile.Kind(path));
            Assert.True(RegularFile.TryGetLength(path, out long length));
            Assert.Equal(70_001, length);
        }
        // An empty file is a regular file, but nothing worth opening as a video.
        Assert.True(RegularFile.IsRegular(empty, out long none) && none == 0);
        Assert.False(RegularFile.TryGetLength(empty, out _));

        // Opening a pipe to read can block until a writer comes, and /dev/zero has no end, so both
        // must be refused by kind.
        var cases = new (string? Path, FileReadResult Kind)[]
        {
            (fifo, FileReadResult.NotRegular), ("/dev/zero", FileReadResult.NotRegular), (folder, FileReadResult.NotRegular),
            (Path.Combine(folder, "gone.mp4"), FileReadResult.Missing),
        };
        foreach (var (path, kind) in cases)
        {
            Assert.Equal(kind, RegularFile.Kind(path!));
            Assert.False(RegularFile.IsRegular(path, out _), path);
        }
        Assert.False(RegularFile.IsRegular(null, out _));
        Assert.False(RegularFile.IsRegular("", out _));
    }
}
