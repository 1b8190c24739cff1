using System.Globalization;

namespace Wintle.Desktop.Video;

/// <summary>
/// The argument lists of the ffprobe and ffmpeg runs. A path from outside only ever reaches them as "file:" and its
/// absolute form, after a whitelist of the file protocol alone, so a name starting with "-", "concat:" or "http:" is a
/// file name and nothing else. Only the container demuxers of the videos the game plays may open it, so a file that
/// is really a playlist or a concatenation script (whatever its name) is refused instead of opening what it names.
/// The file's turn is never applied by the decoder: the game turns the picture itself.
/// </summary>
public static class FfmpegArguments
{
    /// <summary>
    /// The demuxers the game opens a video with: MP4 and QuickTime, Matroska and WebM, AVI, MPEG program and transport
    /// streams, ASF, Ogg and FLV. None of them reads another file; the playlist and script demuxers that do are left out.
    /// </summary>
    public const string Containers = "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm,avi,mpeg,mpegts,asf,ogg,flv";

    /// <summary>The input as ffmpeg must see it: the file protocol and the absolute path.</summary>
    public static string Input(string path) => "file:" + Path.GetFullPath(path);

    public static List<string> Probe(string path) => new()
    {
        "-v", "error", "-protocol_whitelist", "file", "-format_whitelist", Containers, "-print_format", "json", "-show_streams", "-show_format",
        "-i", Input(path),
    };

    /// <summary>Pictures from <paramref name="seconds"/> on, scaled to the decode size, as raw RGBA at a constant rate.</summary>
    public static List<string> Video(string path, double seconds, int width, int height, double frameRate)
    {
        var a = Common(path, seconds);
        a.AddRange(new[]
        {
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", "scale=" + width + ":" + height + ":flags=bilinear,format=rgba",
            "-fps_mode", "cfr", "-r", frameRate.ToString("0.######", CultureInfo.InvariantCulture),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        return a;
    }

    /// <summary>The first sound track from <paramref name="seconds"/> on, as 48 kHz stereo floats.</summary>
    public static List<string> Sound(string path, double seconds)
    {
        var a = Common(path, seconds);
        a.AddRange(new[] { "-map", "0:a:0", "-vn", "-sn", "-dn", "-ac", "2", "-ar", "48000", "-f", "f32le", "pipe:1" });
        return a;
    }

    private static List<string> Common(string path, double seconds)
    {
        var a = new List<string> { "-nostdin", "-hide_banner", "-v", "error", "-protocol_whitelist", "file", "-format_whitelist", Containers, "-noautorotate" };
        if (seconds > 0) { a.Add("-ss"); a.Add(seconds.ToString("0.######", CultureInfo.InvariantCulture)); }
        a.Add("-i");
        a.Add(Input(path));
        return a;
    }
}
