namespace Wintle.Game.Phone;

/// <summary>
/// The in-game file chooser's model: the folder shown, its entries (folders first, hidden ones left out, videos only
/// unless the filter is off), the parent, a typed absolute path, and the one file chosen. Lists at most
/// <see cref="MaxEntries"/> entries; a folder that cannot be read shows a message instead.
/// </summary>
public sealed class VideoFileChooser
{
    public const int MaxEntries = 2000;
    public const string Heading = "选择视频文件";
    public const string EmptyFolder = "这个文件夹里没有视频";
    public const string UnreadableFolder = "无法打开这个文件夹";
    public const string NotFound = "找不到这个位置，请输入完整路径";

    private static readonly HashSet<string> VideoExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi", ".3gp", ".mpg", ".mpeg", ".ts", ".m2ts", ".wmv", ".ogv", ".flv",
    };

    private readonly List<Entry> entries = new();

    /// <summary>One line of the list: a folder or a file.</summary>
    public readonly record struct Entry(string Name, string FullPath, bool Folder, long Bytes);

    public string Folder { get; private set; } = "";
    public IReadOnlyList<Entry> Entries => entries;
    public bool VideosOnly { get; private set; } = true;
    /// <summary>A message for the list (empty, unreadable, not found), or empty.</summary>
    public string Note { get; private set; } = "";
    /// <summary>Raised with the full path of the file chosen.</summary>
    public event Action<string>? Chosen;
    /// <summary>Bumped whenever the list changes, so the view redraws only then.</summary>
    public int Version { get; private set; }

    public static bool IsVideo(string name)
    {
        try { return VideoExtensions.Contains(Path.GetExtension(name)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Where the chooser starts: the last folder when it still exists, else the videos folder, else home.</summary>
    public void Open(string? last = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
        foreach (var f in new[] { last, Folder, videos, home, "/" })
            if (!string.IsNullOrEmpty(f) && Directory.Exists(f)) { Show(f); return; }
    }

    public void ToggleFilter()
    {
        VideosOnly = !VideosOnly;
        Show(Folder);
    }

    public void Parent()
    {
        string? up = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder));
        if (!string.IsNullOrEmpty(up)) Show(up);
    }

    public void Activate(int index)
    {
        if ((uint)index >= (uint)entries.Count) return;
        var e = entries[index];
        if (e.Folder) Show(e.FullPath);
        else Chosen?.Invoke(e.FullPath);
    }

    /// <summary>The path line: an absolute folder opens, an absolute file is chosen; anything else is not found.</summary>
    public void Submit(string? typed)
    {
        string text = (typed ?? "").Trim();
        if (text.StartsWith('~')) text = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + text[1..];
        if (!Path.IsPathFullyQualified(text)) { SetNote(NotFound); return; }
        try
        {
            string full = Path.GetFullPath(text);
            if (Directory.Exists(full)) Show(full);
            else if (File.Exists(full)) Chosen?.Invoke(full);
            else SetNote(NotFound);
        }
        catch (ArgumentException) { SetNote(NotFound); }
    }

    private void SetNote(string note)
    {
        Note = note;
        Version++;
    }

    public void Show(string folder)
    {
        entries.Clear();
        Note = "";
        try
        {
            var dir = new DirectoryInfo(Path.GetFullPath(folder));
            Folder = dir.FullName;
            var folders = new List<Entry>();
            var files = new List<Entry>();
            var options = new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = false, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            foreach (var info in dir.EnumerateFileSystemInfos("*", options))
            {
                if (folders.Count + files.Count >= MaxEntries) break;
                if (info.Name.StartsWith('.')) continue;
                if (info is DirectoryInfo) folders.Add(new Entry(info.Name, info.FullName, true, 0));
                else if (!VideosOnly || IsVideo(info.Name)) files.Add(new Entry(info.Name, info.FullName, false, ((FileInfo)info).Length));
            }
            folders.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            files.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            entries.AddRange(folders);
            entries.AddRange(files);
            if (files.Count == 0 && folders.Count == 0) Note = EmptyFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            Folder = folder;
            Note = UnreadableFolder;
        }
        Version++;
    }
}
