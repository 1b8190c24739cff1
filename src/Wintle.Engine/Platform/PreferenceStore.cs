using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Wintle.Engine.Platform;

/// <summary>
/// A persistent key-value store of typed entries (int, float, string) kept in one JSON file.
/// Writes stay in memory until <see cref="Save"/>, which replaces the file atomically and keeps the previous one as a backup.
/// A damaged file (not UTF-8, not JSON, not the store's shape) is moved aside and the store starts from the backup or
/// empty; a file it may not read is left alone and not saved over. An entry it cannot read (another type, nested
/// deeper than the store's own shapes) is kept byte for byte until the game writes that key. Never throws to callers.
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
        // The stored JSON of an entry the store cannot read, exactly as it was in the file.
        public readonly byte[]? Raw;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; Raw = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; Raw = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; Raw = null; }
        public Entry(byte[] raw) { Kind = Kind.Unread; Int = 0; Float = 0; Text = null; Raw = raw; }
    }

    // The store's own entries are two levels deep ({"int": 3}); anything deeper is kept, not read.
    private const int EntryDepth = 8;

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
    internal IEnumerable<string> Keys => entries.Keys;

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
            if (RegularFile.Kind(target) == FileReadResult.Read)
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
        try
        {
            LoadFiles();
        }
        catch (Exception e)
        {
            // Nothing above should throw; if something does, the player's file is left as it is.
            entries.Clear();
            saveRefusal = path + " could not be read (" + e.GetType().Name + ")";
            Log.Error("Preferences file " + path + " could not be read: " + e + "; starting on defaults and leaving it as it is");
        }
    }

    private void LoadFiles()
    {
        var result = reader(path!, MaxFileBytes, out byte[] bytes, out string? problem);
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
                string? damage = problem;
                if (result == FileReadResult.Read && Parse(bytes, out damage)) return;
                entries.Clear();
                KeepAside(path!, damage);
                break;
        }
        var backupResult = reader(BackupPath, MaxFileBytes, out byte[] backup, out string? backupProblem);
        string? backupDamage = backupProblem;
        if (backupResult == FileReadResult.Read && Parse(backup, out backupDamage))
        {
            Log.Info("Preferences restored from " + BackupPath);
            return;
        }
        entries.Clear();
        // A damaged backup goes aside too, before the next save's copy replaces it.
        if (backupResult is FileReadResult.Read or FileReadResult.TooLarge)
            KeepAside(BackupPath, backupDamage);
    }

    /// <summary>Moves a damaged file to a name of its own (two damaged files in one second keep both).</summary>
    private static void KeepAside(string path, string? why)
    {
        string stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string aside = attempt == 0 ? stamp : stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            try
            {
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                File.Move(path, aside, false);
                Log.Warning("Preferences file " + path + " was damaged" + (why != null ? " (" + why + ")" : "") + "; kept aside as " + aside + "; starting from the last good copy or defaults");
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

    /// <summary>
    /// Reads the file's entries; false (with why) when the file as a whole is damaged. The outer shape is walked with
    /// the reader alone, so an entry nested thousands deep costs a skip, not a document.
    /// </summary>
    private bool Parse(byte[] bytes, out string? why)
    {
        entries.Clear();
        why = null;
        var text = bytes.AsSpan();
        if (text.StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
        if (!Utf8.IsValid(text)) { why = "not UTF-8 text"; return false; }
        try
        {
            var json = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = int.MaxValue });
            if (!json.Read() || json.TokenType != JsonTokenType.StartObject) { why = "not a JSON object"; return false; }
            bool found = false;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                bool isEntries = json.ValueTextEquals("entries"u8);
                json.Read();
                if (!isEntries) { json.Skip(); continue; }
                if (json.TokenType != JsonTokenType.StartObject) { why = "no entries"; return false; }
                // A repeated "entries" is read as JSON readers commonly do: the last one holds.
                entries.Clear();
                ReadEntries(ref json, text);
                found = true;
            }
            // Anything after the object (the reader throws on a second value) is damage too.
            if (json.TokenType != JsonTokenType.EndObject || json.Read()) { why = "not one JSON object"; return false; }
            if (!found) { why = "no entries"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            entries.Clear();
            why = e.Message;
            return false;
        }
    }

    private void ReadEntries(ref Utf8JsonReader json, ReadOnlySpan<byte> text)
    {
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            // A name that is no text (an escaped lone surrogate) throws here: the file counts as damaged.
            string name = json.GetString()!;
            json.Read();
            int start = (int)json.TokenStartIndex;
            json.Skip();
            byte[] raw = text[start..(int)json.BytesConsumed].ToArray();
            var entry = Read(raw);
            entries[name] = entry;
            if (entry.Kind == Kind.Unread)
            {
                string shown = Encoding.UTF8.GetString(raw, 0, Math.Min(raw.Length, 480));
                if (shown.Length > 120) shown = shown[..120] + "…";
                Log.Warning("Preference \"" + name + "\" holds a value the game cannot read (" + shown + "); it reads as its default and is kept as it is until the game writes it");
            }
        }
    }

    /// <summary>One entry's value: the store's typed shapes, or its stored bytes kept unread.</summary>
    private static Entry Read(byte[] raw)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = EntryDepth });
            var v = doc.RootElement;
            if (v.ValueKind == JsonValueKind.Object)
            {
                if (v.TryGetProperty("int", out var i))
                    return i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv) ? new Entry(iv) : new Entry(raw);
                if (v.TryGetProperty("float", out var f))
                {
                    if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv)) return new Entry(fv);
                    if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float sv))
                        return new Entry(sv);
                    return new Entry(raw);
                }
                if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                    return new Entry(s.GetString() ?? string.Empty);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Deeper than the store's shapes, or a text that is no text (a lone surrogate): kept as it stands.
        }
        return new Entry(raw);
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
                    // Read from a checked file: written back byte for byte, however deep it is.
                    w.WriteRawValue(e.Raw!, skipInputValidation: true);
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
