using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wintle.Engine.Platform;

/// <summary>
/// A persistent key-value store of typed entries (int, float, string) kept in one JSON file.
/// Writes stay in memory until <see cref="Save"/>, which replaces the file atomically and keeps the previous one as a backup.
/// A damaged file is moved aside and the store starts from the backup or empty. Never throws to callers.
/// </summary>
public sealed class PreferenceStore
{
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; }
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>A store that lives in memory only (tests, or storage unavailable).</summary>
    public PreferenceStore() { }

    /// <summary>A store backed by <paramref name="path"/>; its current contents are read now.</summary>
    public PreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    public string? FilePath => path;
    public string BackupPath => path + ".bak";
    public string TemporaryPath => path + ".tmp";
    public int Count => entries.Count;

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

    /// <summary>Writes the store to its file: temporary file, flush to disk, rename over the old file (kept as backup).</summary>
    public bool Save()
    {
        if (path == null) { SaveCount++; Saved?.Invoke(); return true; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            byte[] bytes = Serialize();
            using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            if (File.Exists(path)) File.Copy(path, BackupPath, true);
            File.Move(TemporaryPath, path, true);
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

    private void Load()
    {
        entries.Clear();
        if (path == null) return;
        if (TryRead(path, out bool damaged)) return;
        if (damaged)
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, true);
                Log.Warning("Preferences file was damaged; kept aside as " + aside + "; starting from the last good copy or defaults");
            }
            catch (Exception e)
            {
                Log.Warning("Preferences file was damaged and could not be moved aside: " + e.Message);
            }
        }
        entries.Clear();
        if (File.Exists(BackupPath) && TryRead(BackupPath, out _))
            Log.Info("Preferences restored from " + BackupPath);
        else
            entries.Clear();
    }

    private bool TryRead(string file, out bool damaged)
    {
        damaged = false;
        try
        {
            if (!File.Exists(file)) return false;
            var info = new FileInfo(file);
            if (info.Length > MaxFileBytes) { damaged = true; return false; }
            byte[] bytes = File.ReadAllBytes(file);
            if (!Parse(bytes)) { damaged = true; entries.Clear(); return false; }
            return true;
        }
        catch (Exception)
        {
            damaged = true;
            entries.Clear();
            return false;
        }
    }

    private bool Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in list.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) continue;
                if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
                    entries[p.Name] = new Entry(iv);
                else if (v.TryGetProperty("float", out var f))
                {
                    if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv)) entries[p.Name] = new Entry(fv);
                    else if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float sv))
                        entries[p.Name] = new Entry(sv);
                }
                else if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                    entries[p.Name] = new Entry(s.GetString() ?? string.Empty);
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var key in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var e = entries[key];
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
