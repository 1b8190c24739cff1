using Wintle.Engine.Platform;
using Wintle.Engine.Video;

namespace Wintle.Desktop.Video;

/// <summary>Puts the ffmpeg decoder behind the engine's video player at start.</summary>
public sealed class VideoDesktopPlugin : IDesktopPlugin
{
    public int Order => -50;

    public void Start(Engine.Scene.Scene scene) => Install();

    /// <summary>Installs the desktop video back end; false (logged, with what to install) when ffmpeg is missing.</summary>
    public static bool Install()
    {
        if (!ProgramExists(FfmpegProcess.FfmpegProgram) || !ProgramExists(FfmpegProcess.FfprobeProgram))
        {
            Log.Warning("Video: ffmpeg and ffprobe are missing, so videos cannot play; install the package ffmpeg (apt-get install ffmpeg)");
            return false;
        }
        VideoBackend.Create = () => new FfmpegVideoDecoder();
        return true;
    }

    public void BeforeFrame(Engine.Scene.Scene scene) { }
    public void AfterRender(Engine.Scene.Scene scene) { }
    public void Stop() { }

    private static bool ProgramExists(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name);
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return true;
        return false;
    }
}
