using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wintle.Engine.Platform;

/// <summary>
/// A persistent key-value store of typed entries (int, float, string) kept in one JSON file.
/// Writes stay in memory until <see cref="Save"/>, which replaces the file atomically and keeps the previous one as a backup.
/// A damaged file is moved aside and the store starts from the backup or empty; a file it may not read is left
/// alone and not saved over. An entry it cannot read is kept as it stands until the game writes that key. Never
/// throws to callers.
/// </summary>
public sealed class PreferenceStore
{
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private enum Kind : byte { Int, Float, String, Unread }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Int;
        public readonly float Float;
        public readonly string? Text;
        public readonly JsonElement Stored;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; Stored = default; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; Stored = default; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; Stored = default; }
        public Entry(JsonElement stored) { Kind = Kind.Unread; Int = 0; Float = 0; Text = null; Stored = stored.Clone(); }
    }

    private static readonly byte[] ByteOrderMark = { 0xEF, 0xBB, 0xBF };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;
    // Set when the file exists but may not be read: saving would replace what the player has with defaults.
    private string? saveRefusal;
    private bool refusalLogged;

    /// <summary>A store that lives in memory only (tests, or storage unavailable).</summary>
    public PreferenceStore() { }

    /// <summary>A store backed by <paramref name="path"/>; its current contents are read now.</summary>
    public PreferenceStore(string path) : this(path, null) { }

    /// <summary>Reads through <paramref name="reader"/> (tests stand in for faults a root account never sees).</summary>
    internal PreferenceStore(string path, FileReader? reader)
    {
        this.path = path;
        this.reader = reader ?? BoundedFile.Read;
        Load();
    }

    internal delegate FileReadResult FileReader(string path, long maxBytes, out byte[] bytes, out string? problem);

    private readonly FileReader reader = BoundedFile.Read;

    public string? FilePath => path;
    public string BackupPath => path + ".bak";
    public string TemporaryPath => path + ".tmp";
    public int Count => entries.Count;

    /// <summary>False when this run may not write the file (it exists but could not be read).</summary>
    public bool CanSave => saveRefusal == null;

    /// <summary>Raised after every successful save (tests count saves).</summary>
    public event Action? Saved;
    public int SaveCount { get; private set; }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int fallback) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : fallback;

    public float GetFloat(string key, float fallback) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? fallback : fallback;

    public void SetInt(string key, int value) => entries[key] = new Entry(value);
    public void SetFloat(string key, float value) => entries[key] = new Entry(value);
    public void SetString(string key, string value) => entries[key] = new Entry(value ?? string.Empty);
    public void DeleteKey(string key) => entries.Remove(key);
    public void DeleteAll() => entries.Clear();

    /// <summary>
    /// Writes the store to its file: temporary file, flush to disk, rename over the old file. The old file is first
    /// copied to the backup the same way, so a kill at any moment leaves a whole main file or a whole backup.
    /// A symbolic link is written through to its target. Refused, with a log line, when the reader would refuse
    /// the result or when this run could not read the file.
    /// </summary>
    public bool Save()
    {
        if (path == null) { SaveCount++; Saved?.Invoke(); return true; }
        if (saveRefusal != null)
        {
            if (!refusalLogged) Log.Warning("Preferences are not saved this run: " + saveRefusal);
            refusalLogged = true;
            return false;
        }
        try
        {
            byte[] bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
            {
                Log.Error("Preferences not saved: they would take " + bytes.Length + " bytes, more than the " + MaxFileBytes + " the game reads back; the last saved file is kept");
                return false;
            }
            string target = WriteTarget();
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (BoundedFile.Kind(target) == FileReadResult.Read)
            {
                string backupTemporary = BackupPath + ".tmp";
                using (var from = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var to = new FileStream(backupTemporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    from.CopyTo(to);
                    to.Flush(true);
                }
                File.Move(backupTemporary, BackupPath, true);
            }
            string temporary = target + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temporary, target, true);
            SaveCount++;
            Saved?.Invoke();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Preferences could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>The file a save replaces: the path itself, or the final target of a symbolic link there.</summary>
    private string WriteTarget()
    {
        var info = new FileInfo(path!);
        if (info.LinkTarget == null) return path!;
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final?.FullName ?? path!;
    }

    private void Load()
    {
        entries.Clear();
        if (path == null) return;
        var result = reader(path, MaxFileBytes, out byte[] bytes, out string? problem);
        switch (result)
        {
            case FileReadResult.Missing:
                break;
            case FileReadResult.Denied:
            case FileReadResult.NotRegular:
            case FileReadResult.Failed:
                saveRefusal = path + " could not be read (" + (problem ?? result.ToString()) + ")";
                Log.Warning("Preferences file " + path + " could not be read (" + (problem ?? result.ToString()) + "); starting on defaults and leaving it as it is");
                return;
            default:
                if (result == FileReadResult.Read && Parse(bytes)) return;
                entries.Clear();
                KeepAside(result == FileReadResult.TooLarge ? problem : null);
                break;
        }
        if (reader(BackupPath, MaxFileBytes, out byte[] backup, out _) == FileReadResult.Read && Parse(backup))
            Log.Info("Preferences restored from " + BackupPath);
        else
            entries.Clear();
    }

    /// <summary>Moves a damaged file to a name of its own (two damaged files in one second keep both).</summary>
    private void KeepAside(string? why)
    {
        string stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string aside = attempt == 0 ? stamp : stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            try
            {
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                File.Move(path!, aside, false);
                Log.Warning("Preferences file was damaged" + (why != null ? " (" + why + ")" : "") + "; kept aside as " + aside + "; starting from the last good copy or defaults");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the check and the move: try the next name.
            }
            catch (Exception e)
            {
                Log.Warning("Preferences file was damaged and could not be moved aside: " + e.Message);
                return;
            }
        }
        Log.Warning("Preferences file was damaged and no free name was found to keep it aside");
    }

    private bool Parse(byte[] bytes)
    {
        try
        {
            var text = bytes.AsMemory();
            if (bytes.AsSpan().StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in list.EnumerateObject())
            {
                var entry = Read(p.Value);
                entries[p.Name] = entry;
                if (entry.Kind == Kind.Unread)
                {
                    string raw = p.Value.GetRawText();
                    if (raw.Length > 120) raw = raw[..120] + "…";
                    Log.Warning("Preference \"" + p.Name + "\" holds a value the game cannot read (" + raw + "); it reads as its default and is kept as it is until the game writes it");
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static Entry Read(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("int", out var i))
                return i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv) ? new Entry(iv) : new Entry(v);
            if (v.TryGetProperty("float", out var f))
            {
                if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv)) return new Entry(fv);
                if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float sv))
                    return new Entry(sv);
                return new Entry(v);
            }
            if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                return new Entry(s.GetString() ?? string.Empty);
        }
        return new Entry(v);
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var key in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var e = entries[key];
                if (e.Kind == Kind.Unread)
                {
                    w.WritePropertyName(key);
                    e.Stored.WriteTo(w);
                    continue;
                }
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
