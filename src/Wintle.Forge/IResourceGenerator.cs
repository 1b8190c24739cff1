namespace Wintle.Forge;

/// <summary>
/// Writes one family of generated resources under the resources folder. Every implementation in this assembly
/// is found and run by the forge; a file that already exists is left alone, so a real asset replaces a generated one.
/// </summary>
public interface IResourceGenerator
{
    /// <summary>Short name for the log.</summary>
    string Name { get; }

    /// <summary>Writes whatever is missing under <paramref name="output"/>.</summary>
    void Generate(ResourceOutput output);
}

/// <summary>
/// The resources folder being written. A file that is already there is left alone, unless the forge wrote it itself
/// (it is in the manifest with the same contents) and the generators have changed since: then it is made again.
/// So a real asset dropped in replaces a generated one for good, and generated files never go stale after an update.
/// </summary>
public sealed class ResourceOutput
{
    public const string ManifestName = ".forge-manifest.json";

    private readonly Dictionary<string, string> manifest = new(StringComparer.Ordinal);
    private readonly string? manifestVersion;

    public ResourceOutput(string root, string version = "")
    {
        Root = Path.GetFullPath(root);
        Version = version;
        manifestVersion = LoadManifest();
    }

    public string Root { get; }
    public string Version { get; }
    public int Written { get; private set; }
    public int Skipped { get; private set; }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The existing file for this resource path (any extension), or null.</summary>
    public string? Existing(string relative)
    {
        string full = PathOf(relative);
        if (File.Exists(full)) return full;
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileNameWithoutExtension(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        return Directory.EnumerateFiles(dir, stem + ".*")
            .FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>True when a file for this resource path (any extension) exists already.</summary>
    public bool Has(string relative) => Existing(relative) != null;

    /// <summary>Writes <paramref name="relative"/> (with its extension) unless a file of that resource path should be kept.</summary>
    public void Write(string relative, Func<byte[]> make)
    {
        string key = relative.Replace('\\', '/');
        string? existing = Existing(relative);
        if (existing != null && !IsStaleOwnFile(key, existing)) { Skipped++; return; }
        string full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        byte[] bytes = make();
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, true);
        manifest[key] = Hash(bytes);
        Written++;
    }

    private bool IsStaleOwnFile(string key, string existing)
    {
        if (manifestVersion == Version) return false;
        if (!manifest.TryGetValue(key, out var hash)) return false;
        if (!string.Equals(Path.GetFullPath(existing), PathOf(key), StringComparison.Ordinal)) return false;
        try { return Hash(File.ReadAllBytes(existing)) == hash; }
        catch (IOException) { return false; }
    }

    /// <summary>Records what the forge wrote, so a later forge can tell its own files from dropped-in assets.</summary>
    public void SaveManifest()
    {
        try
        {
            var doc = new Dictionary<string, object> { ["version"] = Version, ["files"] = new SortedDictionary<string, string>(manifest, StringComparer.Ordinal) };
            string tmp = Path.Combine(Root, ManifestName + ".tmp");
            File.WriteAllText(tmp, System.Text.Json.JsonSerializer.Serialize(doc));
            File.Move(tmp, Path.Combine(Root, ManifestName), true);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("forge: manifest not written: " + e.Message);
        }
    }

    private string? LoadManifest()
    {
        try
        {
            string path = Path.Combine(Root, ManifestName);
            if (!File.Exists(path) || new FileInfo(path).Length > 4 * 1024 * 1024) return null;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.TryGetProperty("files", out var files) && files.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var f in files.EnumerateObject())
                    if (f.Value.ValueKind == System.Text.Json.JsonValueKind.String) manifest[f.Name] = f.Value.GetString()!;
            return doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;
        }
        catch (Exception)
        {
            manifest.Clear();
            return null;
        }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
}
