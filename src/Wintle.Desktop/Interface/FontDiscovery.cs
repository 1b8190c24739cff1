using System.Diagnostics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Interface;

/// <summary>
/// Finds the system's CJK faces through fontconfig: "Fonts/MothSansSC" and "Fonts/MothUserText" are the Simplified
/// Chinese sans face, "Fonts/MothSerifSC" the serif face. fc-match runs with an argument list, never a shell.
/// A match that cannot draw Chinese is refused, so a fallback face is never taken for the real one.
/// </summary>
public static class FontDiscovery
{
    private static readonly Dictionary<string, (string, int)?> cache = new(StringComparer.Ordinal);

    private static readonly string[] Sans = { "Noto Sans CJK SC", "Source Han Sans SC", "sans-serif:lang=zh-cn" };
    private static readonly string[] Serif = { "Noto Serif CJK SC", "Source Han Serif SC", "serif:lang=zh-cn" };

    public static void Install() => Engine.Interface.Font.Resolver = Resolve;

    public static (string File, int Index)? Resolve(string resource)
    {
        if (cache.TryGetValue(resource, out var known)) return known;
        string[]? patterns = resource switch
        {
            "Fonts/MothSansSC" or "Fonts/MothUserText" => Sans,
            "Fonts/MothSerifSC" => Serif,
            _ => null,
        };
        (string, int)? found = null;
        if (patterns != null)
            foreach (var p in patterns)
            {
                found = Match(p);
                if (found != null) break;
            }
        if (found == null && patterns != null)
            Log.Warning("No system font for " + resource + " (install fonts-noto-cjk)");
        cache[resource] = found;
        return found;
    }

    /// <summary>Runs fc-match for one pattern; the face must exist and hold Chinese and Japanese glyphs.</summary>
    internal static (string File, int Index)? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\t%{index}");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000)) { try { process.Kill(); } catch { } return null; }
            string text = output.Result;
            if (text.Length > 4096) return null;
            var parts = text.Trim().Split('\t');
            if (parts.Length != 2 || !int.TryParse(parts[1], out int index) || index < 0 || !File.Exists(parts[0])) return null;
            var font = Engine.Interface.Font.FromFile(parts[0], index);
            if (font == null || !font.HasGlyph('夜') || !font.HasGlyph('を')) return null;
            return (parts[0], index);
        }
        catch (Exception e)
        {
            Log.Warning("fc-match failed: " + e.Message);
            return null;
        }
    }
}
