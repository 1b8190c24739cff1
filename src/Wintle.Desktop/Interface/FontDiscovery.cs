using System.Diagnostics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Interface;

/// <summary>
/// Finds the system's CJK faces through fontconfig: "Fonts/MothSansSC" and "Fonts/MothUserText" are the Simplified
/// Chinese sans face, "Fonts/MothSerifSC" the serif face. fc-match runs with an argument list, never a shell.
/// A match that cannot draw Chinese is refused, so a fallback face is never taken for the real one; a damaged one
/// is refused by the font check, and the next face fontconfig ranks for the pattern is tried.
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

    /// <summary>How many of fontconfig's ranked faces are tried for one pattern.</summary>
    private const int Candidates = 6;

    /// <summary>
    /// Runs fc-match for one pattern; the face must pass the font check and hold Chinese and Japanese glyphs. The
    /// best match is asked for first; the ranked list (a few milliseconds more) only when that face is refused.
    /// </summary>
    internal static (string File, int Index)? Match(string pattern)
    {
        try
        {
            var best = Query(pattern, ranked: false);
            if (best.Count == 1 && Serves(best[0])) return best[0];
            foreach (var face in Query(pattern, ranked: true).Where(f => !best.Contains(f)).Take(Candidates))
                if (Serves(face)) return face;
            return null;
        }
        catch (Exception e)
        {
            Log.Warning("fc-match failed: " + e.Message);
            return null;
        }
    }

    private static bool Serves((string File, int Index) face) =>
        Engine.Interface.Font.FromFile(face.File, face.Index) is { } font && font.HasGlyph('夜') && font.HasGlyph('を');

    private static List<(string File, int Index)> Query(string pattern, bool ranked)
    {
        var faces = new List<(string, int)>();
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Every face in rank order, untrimmed: a copy of the same family elsewhere is the next one to try.
        if (ranked) start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}\t%{index}\n");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(pattern);
        using var process = Process.Start(start);
        if (process == null) return faces;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(5000)) { try { process.Kill(); } catch { } return faces; }
        string text = output.Result;
        if (text.Length > 1 << 20) text = text[..(1 << 20)];
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length == 2 && int.TryParse(parts[1], out int index) && index >= 0 && File.Exists(parts[0])) faces.Add((parts[0], index));
        }
        return faces;
    }
}
