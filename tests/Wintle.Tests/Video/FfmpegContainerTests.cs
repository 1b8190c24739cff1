/*
 * Writes a playlist under a video's name into a temporary folder and runs the real ffprobe and
 * ffmpeg on it with the argument lists that FfmpegArguments builds. A control run without the
 * container list comes first and must produce picture bytes, which proves that the playlist does
 * lead to a readable video. The unchanged arguments must then fail, and FfmpegVideoDecoder.Probe
 * must turn the same refusal into its own exception.
 */
using System.Diagnostics;
using Wintle.Desktop.Video;
using Wintle.Engine.Video;
using Xunit.Abstractions;

namespace Wintle.Tests.Video;

/// <summary>
/// A file in the import folder that is really a playlist or a concatenation script, whatever its name, is refused by
/// ffprobe and ffmpeg as the game runs them, and never opens the video it names outside the folder.
/// </summary>
[Collection("Video")]
public sealed class FfmpegContainerTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string root = Directory.CreateTempSubdirectory("wintle-containers-").FullName;

    /// <summary>
    /// The test framework makes a new instance for each theory row, so a row gets its own root
    /// folder. Install changes the static video back end, which Dispose puts back.
    /// </summary>
    public FfmpegContainerTests(ITestOutputHelper output)
    {
        this.output = output;
        TestEnvironment.Reset();
        Assert.True(VideoDesktopPlugin.Install(), "ffmpeg is needed for these tests");
    }

    public void Dispose()
    {
        VideoBackend.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static (int Exit, long Bytes, string Error) Run(string program, List<string> args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained here; reading
        // them one after the other could leave the child blocked on a full pipe. Output is counted
        // as raw bytes and not kept.
        var error = p.StandardError.ReadToEndAsync();
        long bytes = 0;
        var buffer = new byte[1 << 16];
        for (int n; (n = p.StandardOutput.BaseStream.Read(buffer)) > 0;) bytes += n;
        Assert.True(p.WaitForExit(30_000), program + " did not end");
        return (p.ExitCode, bytes, error.Result.Trim());
    }

    private string OutsideVideo()
    {
        // The folder is a sibling of PhoneVideos, so from there "../elsewhere/secret.mp4" leads to
        // this file.
        string video = Path.Combine(root, "elsewhere", "secret.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        var made = Run("ffmpeg", new() { "-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=64x36:rate=10", "-t", "1", "-pix_fmt", "yuv420p", video });
        Assert.True(made.Exit == 0, made.Error);
        return video;
    }

    [Theory]
    [InlineData("an absolute name")]
    [InlineData("a name relative to the import folder")]
    public void A_playlist_named_as_a_video_is_refused_by_ffprobe_and_ffmpeg_and_opens_nothing_it_names(string what)
    {
        string outside = OutsideVideo();
        string stored = Path.Combine(root, "PhoneVideos", Guid.NewGuid().ToString("D") + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        string named = what == "an absolute name" ? "file:" + outside : "../elsewhere/secret.mp4";
        File.WriteAllText(stored, "#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXTINF:10,\n" + named + "\n#EXT-X-ENDLIST\n");

        var probe = FfmpegArguments.Probe(stored);
        var pictures = FfmpegArguments.Video(stored, 0, 64, 36, 10);
        var sound = FfmpegArguments.Sound(stored, 0);
        output.WriteLine("ffprobe " + string.Join(' ', probe));
        output.WriteLine("ffmpeg " + string.Join(' ', pictures));
        output.WriteLine("ffmpeg " + string.Join(' ', sound));
        foreach (var args in new[] { probe, pictures, sound })
        {
            // ffmpeg applies an option to the input that follows it, so the container list has no
            // effect on this file unless it stands before -i.
            int input = args.IndexOf("-i");
            Assert.Equal(FfmpegArguments.Containers, args[args.IndexOf("-format_whitelist") + 1]);
            Assert.True(args.IndexOf("-format_whitelist") < input);
        }

        // Without the list of containers these would read the video outside the folder: the case is a real one.
        var open = new List<string>(pictures);
        // The option and its value go together from a copy, so this run differs from the real one
        // in nothing else, and the full list is still there for the later run.
        open.RemoveRange(open.IndexOf("-format_whitelist"), 2);
        Assert.True(Run(FfmpegProcess.FfmpegProgram, open).Bytes > 0, "the playlist with " + what + " did not name a readable video");

        var probed = Run(FfmpegProcess.FfprobeProgram, probe);
        output.WriteLine("ffprobe: exit " + probed.Exit + ", " + probed.Error);
        Assert.NotEqual(0, probed.Exit);
        Assert.DoesNotContain("codec_type", File.ReadAllText(stored) + probed.Error);
        // The message is checked as well as the exit code, so that a missing file or a malformed
        // playlist cannot pass for a refusal by container.
        Assert.Contains("not on whitelist", probed.Error);
        var decoded = Run(FfmpegProcess.FfmpegProgram, pictures);
        output.WriteLine("ffmpeg: exit " + decoded.Exit + ", " + decoded.Bytes + " bytes, " + decoded.Error);
        Assert.Equal(0, decoded.Bytes);
        Assert.NotEqual(0, decoded.Exit);
        Assert.Equal(0, Run(FfmpegProcess.FfmpegProgram, sound).Bytes);
        Assert.Throws<VideoDecodeException>(() => new FfmpegVideoDecoder().Probe(stored, CancellationToken.None));
    }
}
