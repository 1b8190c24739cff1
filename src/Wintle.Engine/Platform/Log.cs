using System.Text;

namespace Wintle.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: standard error plus an optional file; tests can listen to every line. Never throws.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Every line written, for tests and the smoke host. Called on the writing thread.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ToStandardError { get; set; } = true;

    /// <summary>Also appends to <paramref name="path"/>, creating its folder. A failure here only disables the file.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Write(LogLevel.Warning, "Log file unavailable: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An escaping error with its stack, and where it escaped from.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, where + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (Gate)
        {
            try
            {
                if (ToStandardError) Console.Error.WriteLine(prefix + message);
                file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + prefix + message);
            }
            catch
            {
                // The log must never take the game down.
            }
        }
        try { Written?.Invoke(level, message); } catch { }
    }
}
