using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wintle.Game.Night.Endless;

/// <summary>
/// Writes and reads the rule code: the compact JSON text of <see cref="EndlessOptions"/>, keys in the order its
/// fields are declared, each rule written and read through its row of <see cref="EndlessFields"/>.
/// The reader never throws: malformed, oversized or mistyped text is simply refused. Missing keys keep their
/// defaults and unknown keys are skipped. It does not validate; <see cref="TryImport"/> does both.
/// </summary>
public static class EndlessCode
{
    /// <summary>Longest text (UTF-16 code units) accepted from the clipboard, the slots or the store.</summary>
    public const int MaxLength = 100_000;

    /// <summary>What the editor shows when a slot or pasted code cannot be used.</summary>
    public const string Refused = "此槽位为空，或规则码无效；当前规则保留。";

    // Non-ASCII stays readable (rule names are usually Chinese); quotes and controls are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    private enum KeyKind { Integer, Number, Flag, Timeline, RuleName, Events }

    /// <summary>One key of the code: a rule of the field table, or one of the three that have pages of their own.</summary>
    private sealed record CodeKey(string Name, JsonEncodedText Json, KeyKind Kind, EndlessField? Field);

    // The keys in the order the rule set declares its fields, which is the code's key order.
    private static readonly CodeKey[] Keys = BuildKeys();
    private static readonly Dictionary<string, int> KeyIndex = IndexKeys();

    private static CodeKey[] BuildKeys()
    {
        var keys = new List<CodeKey>();
        foreach (var f in typeof(EndlessOptions).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            var row = EndlessFields.Find(f.Name);
            var kind = f.Name switch
            {
                nameof(EndlessOptions.timeline) => KeyKind.Timeline,
                nameof(EndlessOptions.ruleName) => KeyKind.RuleName,
                nameof(EndlessOptions.events) => KeyKind.Events,
                _ when row == null => throw new InvalidOperationException("The rule " + f.Name + " has no row in the field table"),
                _ when f.FieldType == typeof(bool) => KeyKind.Flag,
                _ when f.FieldType == typeof(int) => KeyKind.Integer,
                _ when f.FieldType == typeof(float) => KeyKind.Number,
                _ => throw new InvalidOperationException("The rule " + f.Name + " has a type the code cannot hold"),
            };
            keys.Add(new CodeKey(f.Name, JsonEncodedText.Encode(f.Name, WriterOptions.Encoder), kind, kind is KeyKind.Integer or KeyKind.Number or KeyKind.Flag ? row : null));
        }
        return keys.ToArray();
    }

    private static Dictionary<string, int> IndexKeys()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Keys.Length; i++) index[Keys[i].Name] = i;
        return index;
    }

    public static string Write(EndlessOptions rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteRules(w, rules);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Write(EndlessVisit visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteVisit(w, visit);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a rule code from outside (clipboard, slot, store): blank or over <see cref="MaxLength"/> is refused unread.</summary>
    public static bool TryParse(string? text, out EndlessOptions rules)
    {
        rules = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return false;
        return TryRead(text, out rules);
    }

    /// <summary>Reads and validates outside text; on refusal <paramref name="error"/> is the validation text or <see cref="Refused"/>.</summary>
    public static bool TryImport(string? text, out EndlessOptions rules, out string error)
    {
        if (!TryParse(text, out rules))
        {
            error = Refused;
            return false;
        }
        if (!rules.Validate(out error, out _))
        {
            rules = null!;
            return false;
        }
        return true;
    }

    /// <summary>Reads one scripted visit's JSON object (no size limit: used for the game's own text).</summary>
    public static bool TryParseVisit(string? text, out EndlessVisit visit)
    {
        visit = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), ReaderOptions);
            if (!reader.Read() || !ReadVisit(ref reader, out var v) || reader.Read()) return false;
            visit = v;
            return true;
        }
        catch (Exception e) when (IsReaderFault(e))
        {
            return false;
        }
    }

    /// <summary>Reads text with no length limit (the game's own codes, as in Copy).</summary>
    internal static bool TryRead(string text, out EndlessOptions rules)
    {
        rules = null!;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), ReaderOptions);
            if (!reader.Read() || !ReadRules(ref reader, out var r)) return false;
            // Anything but white space after the object makes the reader throw; plain end returns false.
            if (reader.Read()) return false;
            rules = r;
            return true;
        }
        catch (Exception e) when (IsReaderFault(e))
        {
            return false;
        }
    }

    // What the JSON reader raises on bad text: malformed JSON, too deep, a string that is not valid UTF-16.
    private static bool IsReaderFault(Exception e) =>
        e is JsonException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    private static void WriteRules(Utf8JsonWriter w, EndlessOptions r)
    {
        w.WriteStartObject();
        foreach (var key in Keys)
        {
            switch (key.Kind)
            {
                case KeyKind.Integer: w.WriteNumber(key.Json, (int)key.Field!.GetValue(r)); break;
                case KeyKind.Number: WriteFloat(w, key.Json, (float)key.Field!.GetValue(r)); break;
                case KeyKind.Flag: w.WriteBoolean(key.Json, key.Field!.GetValue(r) != 0); break;
                case KeyKind.Timeline: w.WriteString(key.Json, r.timeline ?? ""); break;
                case KeyKind.RuleName: w.WriteString(key.Json, r.ruleName ?? ""); break;
                case KeyKind.Events: WriteEvents(w, key.Json, r.events); break;
            }
        }
        w.WriteEndObject();
    }

    private static void WriteEvents(Utf8JsonWriter w, JsonEncodedText name, List<EndlessVisit>? events)
    {
        w.WritePropertyName(name);
        w.WriteStartArray();
        if (events is not null)
        {
            foreach (var e in events)
            {
                if (e is null) w.WriteNullValue();
                else WriteVisit(w, e);
            }
        }
        w.WriteEndArray();
    }

    private static void WriteVisit(Utf8JsonWriter w, EndlessVisit v)
    {
        w.WriteStartObject();
        w.WriteNumber("at"u8, v.at);
        w.WriteNumber("route"u8, v.route);
        w.WriteNumber("style"u8, v.style);
        w.WriteNumber("lookBack"u8, v.lookBack);
        WriteFloat(w, "warning"u8, v.warning);
        WriteFloat(w, "watch"u8, v.watch);
        WriteFloat(w, "speed"u8, v.speed);
        w.WriteEndObject();
    }

    // JSON has no NaN or infinity; they are written as named strings so a copy of bad rules stays bad, not a crash.
    private static void WriteFloat(Utf8JsonWriter w, ReadOnlySpan<byte> name, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, NonFinite(value));
    }

    private static void WriteFloat(Utf8JsonWriter w, JsonEncodedText name, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, NonFinite(value));
    }

    private static string NonFinite(float value) => float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static bool ReadRules(ref Utf8JsonReader reader, out EndlessOptions rules)
    {
        rules = new EndlessOptions();
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            if (reader.TokenType != JsonTokenType.PropertyName) return false;
            var name = reader.GetString();
            if (!reader.Read()) return false;
            bool ok = name != null && KeyIndex.TryGetValue(name, out int at) ? ReadKey(ref reader, Keys[at], rules) : Skip(ref reader);
            if (!ok) return false;
        }
    }

    private static bool ReadKey(ref Utf8JsonReader reader, CodeKey key, EndlessOptions rules)
    {
        switch (key.Kind)
        {
            case KeyKind.Integer:
            {
                int value = 0;
                if (!ReadInt(ref reader, ref value)) return false;
                key.Field!.SetValue(rules, value);
                return true;
            }
            case KeyKind.Number:
            {
                float value = 0;
                if (!ReadFloat(ref reader, ref value)) return false;
                key.Field!.SetValue(rules, value);
                return true;
            }
            case KeyKind.Flag:
            {
                bool value = false;
                if (!ReadBool(ref reader, ref value)) return false;
                key.Field!.SetValue(rules, value ? 1 : 0);
                return true;
            }
            case KeyKind.Timeline: return ReadText(ref reader, ref rules.timeline);
            case KeyKind.RuleName: return ReadText(ref reader, ref rules.ruleName);
            default: return ReadEvents(ref reader, ref rules.events);
        }
    }

    private static bool ReadEvents(ref Utf8JsonReader reader, ref List<EndlessVisit> events)
    {
        var list = new List<EndlessVisit>();
        if (reader.TokenType == JsonTokenType.Null)
        {
            events = list;
            return true;
        }
        if (reader.TokenType != JsonTokenType.StartArray) return false;
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndArray) break;
            // A null element is refused here rather than kept as a hole in the list.
            if (!ReadVisit(ref reader, out var visit)) return false;
            list.Add(visit);
        }
        events = list;
        return true;
    }

    private static bool ReadVisit(ref Utf8JsonReader reader, out EndlessVisit visit)
    {
        visit = new EndlessVisit();
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            if (reader.TokenType != JsonTokenType.PropertyName) return false;
            // Matched in place: a long timeline has thousands of these keys, so none is turned into a string.
            var key = VisitKey(ref reader);
            if (!reader.Read()) return false;
            var ok = key switch
            {
                0 => ReadInt(ref reader, ref visit.at),
                1 => ReadInt(ref reader, ref visit.route),
                2 => ReadInt(ref reader, ref visit.style),
                3 => ReadInt(ref reader, ref visit.lookBack),
                4 => ReadFloat(ref reader, ref visit.warning),
                5 => ReadFloat(ref reader, ref visit.watch),
                6 => ReadFloat(ref reader, ref visit.speed),
                _ => Skip(ref reader),
            };
            if (!ok) return false;
        }
    }

    private static int VisitKey(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("at"u8)) return 0;
        if (reader.ValueTextEquals("route"u8)) return 1;
        if (reader.ValueTextEquals("style"u8)) return 2;
        if (reader.ValueTextEquals("lookBack"u8)) return 3;
        if (reader.ValueTextEquals("warning"u8)) return 4;
        if (reader.ValueTextEquals("watch"u8)) return 5;
        if (reader.ValueTextEquals("speed"u8)) return 6;
        return -1;
    }

    private static bool Skip(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return true;
    }

    private static bool ReadInt(ref Utf8JsonReader reader, ref int field)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value)) return false;
        field = value;
        return true;
    }

    private static bool ReadFloat(ref Utf8JsonReader reader, ref float field)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Out-of-range numbers become infinite here and are then refused by Validate.
            if (!reader.TryGetSingle(out var value)) return false;
            field = value;
            return true;
        }
        if (reader.TokenType != JsonTokenType.String) return false;
        if (reader.ValueTextEquals("NaN"u8)) field = float.NaN;
        else if (reader.ValueTextEquals("Infinity"u8)) field = float.PositiveInfinity;
        else if (reader.ValueTextEquals("-Infinity"u8)) field = float.NegativeInfinity;
        else return false;
        return true;
    }

    private static bool ReadBool(ref Utf8JsonReader reader, ref bool field)
    {
        if (reader.TokenType == JsonTokenType.True) field = true;
        else if (reader.TokenType == JsonTokenType.False) field = false;
        else return false;
        return true;
    }

    private static bool ReadText(ref Utf8JsonReader reader, ref string field)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            field = "";
            return true;
        }
        if (reader.TokenType != JsonTokenType.String) return false;
        field = reader.GetString() ?? "";
        return true;
    }
}
