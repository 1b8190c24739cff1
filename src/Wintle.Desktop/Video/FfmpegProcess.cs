using System.Diagnostics;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Video;

/// <summary>
/// One run of ffmpeg or ffprobe with an argument list (never a shell), standard input closed, standard error kept
/// (its last line) for the log. Ending it kills the process and closes its pipes on a worker, never on the caller.
/// </summary>
public sealed class FfmpegProcess
{
    private readonly Process process;
    private volatile string lastError = "";

    private FfmpegProcess(Process p) => process = p;

    public static string FfmpegProgram { get; set; } = "ffmpeg";
    public static string FfprobeProgram { get; set; } = "ffprobe";

    public Stream Output => process.StandardOutput.BaseStream;
    public string LastError => lastError;

    public static FfmpegProcess Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        var run = new FfmpegProcess(p);
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) run.lastError = e.Data; };
        p.Start();
        try { p.StandardInput.Close(); } catch (IOException) { }
        p.BeginErrorReadLine();
        return run;
    }

    public bool WaitForExit(int milliseconds) => process.WaitForExit(milliseconds);

    public int ExitCode => process.HasExited ? process.ExitCode : -1;

    /// <summary>Reads exactly <paramref name="count"/> bytes unless the output ends; returns how many came.</summary>
    public int ReadFully(byte[] into, int offset, int count, CancellationToken cancel)
    {
        int got = 0;
        while (got < count && !cancel.IsCancellationRequested)
        {
            int n = Output.Read(into, offset + got, count - got);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }

    /// <summary>Kills the process and closes its pipes on a worker thread; returns at once.</summary>
    public void EndLater()
    {
        var p = process;
        Task.Run(() =>
        {
            try { if (!p.HasExited) p.Kill(true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            try { p.WaitForExit(2000); } catch (Exception e) when (e is InvalidOperationException or SystemException) { }
            try { p.Dispose(); } catch (Exception e) { Log.Warning("Video process close: " + e.GetType().Name); }
        });
    }
}
