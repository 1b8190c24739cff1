using System.Text.RegularExpressions;

namespace Wintle.Game.Phone;

/// <summary>
/// The import folder "PhoneVideos": what counts as the game's own copy (a file named by a hyphenated GUID), the short
/// stored form of such paths, and deleting copies nothing uses any more. Never follows a symbolic link to delete.
/// </summary>
public sealed partial class PhoneImportFiles
{
    public const string FolderName = "PhoneVideos";
    public const string ImportPrefix = "@import/";

    private readonly string folder;

    public PhoneImportFiles(string folder) => this.folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    public string Folder => folder;

    // Exactly 8-4-4-4-12 hexadecimal digits: no braces, spaces or other forms a lenient parser would take.
    [GeneratedRegex("^[0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12}$", RegexOptions.CultureInvariant)]
    private static partial Regex HyphenatedGuid();

    public static bool IsHyphenatedGuid(string? text) => text != null && text.Length == 36 && HyphenatedGuid().IsMatch(text);

    public static bool ImportName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0 && IsHyphenatedGuid(Path.GetFileNameWithoutExtension(name));

    private bool InFolder(string full) =>
        string.Equals(Path.GetDirectoryName(full), folder, StringComparison.OrdinalIgnoreCase);

    public string StoredPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        try
        {
            string full = Path.GetFullPath(path);
            string name = Path.GetFileName(full);
            return InFolder(full) && ImportName(name) ? ImportPrefix + name : path;
        }
        catch (ArgumentException) { return path; }
    }

    public string RestorePath(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        try
        {
            if (value.StartsWith(ImportPrefix, StringComparison.Ordinal))
            {
                string rest = value[ImportPrefix.Length..];
                return ImportName(rest) ? Path.Combine(folder, rest) : "";
            }
            if (!File.Exists(value))
            {
                string name = Path.GetFileName(value);
                string? parent = Path.GetFileName(Path.GetDirectoryName(value));
                string moved = Path.Combine(folder, name);
                if (ImportName(name) && parent == FolderName && File.Exists(moved)) return moved;
            }
            return value;
        }
        catch (ArgumentException) { return value; }
    }

    /// <summary>Deletes the game's own copy at <paramref name="path"/> unless a kept path names it.</summary>
    public void DeleteUnused(string? path, params string?[] keep)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            string full = Path.GetFullPath(path);
            if (!InFolder(full) || !IsHyphenatedGuid(Path.GetFileNameWithoutExtension(full))) return;
            foreach (var k in keep)
                if (!string.IsNullOrEmpty(k) && string.Equals(Path.GetFullPath(k), full, StringComparison.OrdinalIgnoreCase)) return;
            var dir = new DirectoryInfo(folder);
            var file = new FileInfo(full);
            if (!dir.Exists || !file.Exists) return;
            if ((dir.Attributes & FileAttributes.ReparsePoint) != 0 || (file.Attributes & FileAttributes.ReparsePoint) != 0) return;
            file.Delete();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (ArgumentException) { }
    }

    /// <summary>Deletes every copy directly in the folder that no kept path names; ".part" files and sub-folders stay.</summary>
    public void Sweep(params string?[] keep)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists || (dir.Attributes & FileAttributes.ReparsePoint) != 0) return;
            foreach (var f in dir.GetFiles())
            {
                if (string.Equals(f.Extension, ".part", StringComparison.OrdinalIgnoreCase)) continue;
                DeleteUnused(f.FullName, keep);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
