using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Wintle.Game.Night;

/// <summary>
/// The record of a night's last safe clear, stored as compact JSON under its key with the previous valid copy
/// under the key + ".backup". Reading never throws: damaged, partial or out-of-range text counts as absent.
/// </summary>
public sealed class ClearRecord
{
    public const string KeyPrefix = "campaign.record.v1.";
    public const string BackupSuffix = ".backup";
    // A real record is well under a hundred characters.
    private const int MaxTextLength = 4096;

    // Serialised fields, in the order they are written.
    public int version = 1;
    public float watched;
    public float elapsed;
    public NightDifficulty difficulty;

    public bool Valid =>
        version == 1 && float.IsFinite(watched) && watched >= 0 && float.IsFinite(elapsed) && elapsed >= 0
        && (int)difficulty >= 0 && (int)difficulty <= 2;

    public static string Key(int stage) => KeyPrefix + NightStage.Clamp(stage);

    /// <summary>The record in the text, or none when it does not parse, lacks a field or is not valid.</summary>
    public static ClearRecord? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxTextLength) return null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!TryInt(root, nameof(version), out int v) || !TryFloat(root, nameof(watched), out float w)
                || !TryFloat(root, nameof(elapsed), out float e) || !TryInt(root, nameof(difficulty), out int d)) return null;
            var record = new ClearRecord { version = v, watched = w, elapsed = e, difficulty = (NightDifficulty)d };
            return record.Valid ? record : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The stage's record, or its backup when the main copy is missing or damaged.</summary>
    public static ClearRecord? Load(int stage)
    {
        string key = Key(stage);
        return Parse(LocalPreferences.GetString(key, string.Empty))
            ?? Parse(LocalPreferences.GetString(key + BackupSuffix, string.Empty));
    }

    /// <summary>Stores this record; the valid record it replaces becomes the backup. An invalid record is not stored.</summary>
    public void Save(int stage)
    {
        if (!Valid) return;
        string key = Key(stage);
        string current = LocalPreferences.GetString(key, string.Empty);
        if (Parse(current) != null) LocalPreferences.SetString(key + BackupSuffix, current);
        LocalPreferences.SetString(key, ToJson());
        LocalPreferences.Save();
    }

    /// <summary>The compact JSON text: version, watched, elapsed, difficulty.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(version), version);
            writer.WriteNumber(nameof(watched), watched);
            writer.WriteNumber(nameof(elapsed), elapsed);
            writer.WriteNumber(nameof(difficulty), (int)difficulty);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool TryInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool TryFloat(JsonElement root, string name, out float value)
    {
        value = 0;
        return root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value);
    }
}
