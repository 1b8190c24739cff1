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

/// <summary>The resources folder being written; skips files that are already present, writes atomically.</summary>
public sealed class ResourceOutput
{
    public ResourceOutput(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }
    public int Written { get; private set; }
    public int Skipped { get; private set; }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>True when a file for this resource path (any extension) exists already.</summary>
    public bool Has(string relative)
    {
        string full = PathOf(relative);
        if (File.Exists(full)) return true;
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileNameWithoutExtension(full);
        if (dir == null || !Directory.Exists(dir)) return false;
        return Directory.EnumerateFiles(dir, stem + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>Writes <paramref name="relative"/> (with its extension) unless a file of that resource path exists.</summary>
    public void Write(string relative, Func<byte[]> make)
    {
        if (Has(relative)) { Skipped++; return; }
        string full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        byte[] bytes = make();
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, true);
        Written++;
    }
}
