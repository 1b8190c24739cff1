namespace Wintle.Engine.Platform;

/// <summary>
/// Read-only game resources by path ("Decor/desk", "Localization/strings") under the resources folder beside the executable.
/// A path without an extension finds the file of that name with any extension. Missing resources return null; nothing throws.
/// </summary>
public static class Resources
{
    public const long MaxResourceBytes = 512L * 1024 * 1024;

    private static string root = Path.Combine(AppContext.BaseDirectory, "resources");

    public static string Root
    {
        get => root;
        set => root = value;
    }

    /// <summary>The file behind a resource path, or null when there is none or the path leaves the resources folder.</summary>
    public static string? Locate(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        try
        {
            string rootFull = Path.GetFullPath(root);
            string candidate = Path.GetFullPath(Path.Combine(rootFull, resourcePath.Replace('\\', '/')));
            string rootWithSep = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
            if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
            if (File.Exists(candidate)) return candidate;
            string? dir = Path.GetDirectoryName(candidate);
            string name = Path.GetFileName(candidate);
            if (dir == null || !Directory.Exists(dir)) return null;
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
            {
                string stem = Path.GetFileName(f);
                if (stem.Length > name.Length && stem[name.Length] == '.' && !stem.EndsWith(".part", StringComparison.Ordinal)
                    && stem.IndexOf('.', name.Length + 1) < 0)
                    return f;
            }
            return null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static bool Exists(string resourcePath) => Locate(resourcePath) != null;

    public static byte[]? LoadBytes(string resourcePath)
    {
        string? file = Locate(resourcePath);
        if (file == null) return null;
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxResourceBytes) return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e)
        {
            Log.Error("Resource unreadable: " + resourcePath + ": " + e.Message);
            return null;
        }
    }

    public static string? LoadText(string resourcePath)
    {
        byte[]? bytes = LoadBytes(resourcePath);
        if (bytes == null) return null;
        return new System.Text.UTF8Encoding(false, false).GetString(bytes).TrimStart('\uFEFF');
    }
}
