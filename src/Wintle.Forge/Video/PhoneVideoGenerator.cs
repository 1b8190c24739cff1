/*
 * Renders the preset film and its sound, has ffmpeg encode them, and installs both files with a
 * stamp beside them. Generate first asks MustMake whether there is work, then writes the WAV to a
 * temporary file that Encode passes to ffmpeg while raw frames go in through a pipe. The results
 * take their final names after a successful encode, and the stamp with their hashes is written
 * last. On a later run those hashes tell generated files from ones replaced by hand.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Wintle.Forge.Video;

/// <summary>
/// Writes the preset video "Phone/Default" (H.264 and AAC in MP4, encoded by ffmpeg) and its sound "Phone/DefaultAudio"
/// (a WAV of the same track). Encoding takes a while, so the pair is made again only when its recipe changes; a video
/// dropped in by hand is kept. Without ffmpeg it says so and writes nothing: the game then runs without a preset.
/// </summary>
public sealed class PhoneVideoGenerator : IResourceGenerator
{
    public const string VideoPath = "Phone/Default.mp4";
    public const string AudioPath = "Phone/DefaultAudio.wav";
    private const string StampPath = "Phone/.preset-video";
    /// <summary>
    /// Compared with the first line of the stamp. A change to the picture or sound code reaches an
    /// existing pair when this text changes too.
    /// </summary>
    private const string Recipe = "rain-window-5";

    public string Name => "phone video";

    public void Generate(ResourceOutput output)
    {
        string video = output.PathOf(VideoPath), audio = output.PathOf(AudioPath), stamp = output.PathOf(StampPath);
        if (!MustMake(output, video, audio, stamp)) return;
        string? ffmpeg = Find("ffmpeg");
        if (ffmpeg == null)
        {
            Console.Out.WriteLine("forge: phone video skipped: ffmpeg is missing (apt-get install ffmpeg)");
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        var watch = Stopwatch.StartNew();
        float[] sound = RainWindowSound.Make(RainWindowFilm.Seconds);
        byte[] wav = RainWindowSound.Wav(sound);
        // The temporary video keeps the .mp4 ending because ffmpeg picks the container from the
        // output name.
        string wavTemp = audio + ".tmp", mp4Temp = Path.Combine(Path.GetDirectoryName(video)!, "Default.encoding.mp4");
        File.WriteAllBytes(wavTemp, wav);
        try
        {
            // A failed encode leaves through the finally block, which removes the temporaries and
            // leaves earlier files untouched.
            if (!Encode(ffmpeg, wavTemp, mp4Temp)) return;
            File.Move(wavTemp, audio, true);
            File.Move(mp4Temp, video, true);
            File.WriteAllText(stamp, Recipe + "\n" + Hash(video) + "\n" + Hash(audio) + "\n");
            Console.Out.WriteLine($"forge: phone video made in {watch.ElapsedMilliseconds} ms");
        }
        finally
        {
            File.Delete(wavTemp);
            File.Delete(mp4Temp);
        }
    }

    // Made when missing, or when it is our own earlier make of another recipe; a file dropped in by hand stays.
    private static bool MustMake(ResourceOutput output, string video, string audio, string stamp)
    {
        bool haveVideo = output.Has("Phone/Default"), haveAudio = output.Has("Phone/DefaultAudio");
        if (!haveVideo && !haveAudio) return true;
        if (!File.Exists(stamp)) return false;
        string[] lines = File.ReadAllLines(stamp);
        if (lines.Length < 3) return false;
        // Replacing either file by hand changes its hash, and removing one fails the Exists test;
        // both make this false, so the pair is left as it is.
        bool ours = File.Exists(video) && File.Exists(audio) && lines[1] == Hash(video) && lines[2] == Hash(audio);
        return ours && lines[0] != Recipe;
    }

    private static bool Encode(string ffmpeg, string wav, string mp4)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, CreateNoWindow = true,
        };
        // Raw video has no header, so the pixel format, size and rate given here must match what
        // RainWindowFilm.Render writes. Input 0 is the piped picture and input 1 the WAV, which is
        // what the two -map options refer to.
        foreach (var a in new[]
        {
            "-hide_banner", "-v", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", RainWindowFilm.Width + "x" + RainWindowFilm.Height, "-r", RainWindowFilm.Rate.ToString(), "-i", "pipe:0",
            "-i", "file:" + Path.GetFullPath(wav),
            "-map", "0:v:0", "-map", "1:a:0",
            "-c:v", "libx264", "-preset", "fast", "-crf", "20", "-pix_fmt", "yuv420p", "-g", "60", "-tune", "film",
            "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", "-t", RainWindowFilm.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "file:" + Path.GetFullPath(mp4),
        }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read in the background, since a full error pipe would stall ffmpeg while this thread is
        // still writing frames to it.
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.Close();
        var film = new RainWindowFilm();
        var frame = new byte[RainWindowFilm.Width * RainWindowFilm.Height * 4];
        try
        {
            // Disposing the stream at the end of the try block tells ffmpeg that the film is over,
            // before WaitForExit.
            using var input = p.StandardInput.BaseStream;
            for (int i = 0; i < RainWindowFilm.Frames; i++)
            {
                film.Render(i, frame);
                input.Write(frame);
            }
        }
        catch (IOException) { }
        // If ffmpeg quits early, the broken pipe ends the frame loop, and its exit code and error
        // text report the cause.
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Out.WriteLine("forge: phone video not encoded: " + errors.Result.Trim());
        return false;
    }

    private static string Hash(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(s));
    }

    private static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return Path.Combine(dir, program);
        return null;
    }
}
