using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wintle.Game.Night.Endless;

/// <summary>
/// Writes and reads the rule code: the compact JSON text of <see cref="EndlessOptions"/>, keys in field order.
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
        w.WriteNumber("timing"u8, r.timing);
        w.WriteNumber("afterTimeline"u8, r.afterTimeline);
        w.WriteNumber("busyPolicy"u8, r.busyPolicy);
        w.WriteNumber("seed"u8, r.seed);
        w.WriteNumber("route"u8, r.route);
        w.WriteNumber("doorStyle"u8, r.doorStyle);
        w.WriteNumber("execution"u8, r.execution);
        w.WriteNumber("randomMode"u8, r.randomMode);
        WriteFloat(w, "firstVisit"u8, r.firstVisit);
        WriteFloat(w, "minInterval"u8, r.minInterval);
        WriteFloat(w, "maxInterval"u8, r.maxInterval);
        WriteFloat(w, "cycle"u8, r.cycle);
        WriteFloat(w, "rest"u8, r.rest);
        w.WriteString("timeline"u8, r.timeline ?? "");
        w.WriteBoolean("useEvents"u8, r.useEvents);
        w.WritePropertyName("events"u8);
        w.WriteStartArray();
        if (r.events is not null)
        {
            foreach (var e in r.events)
            {
                if (e is null) w.WriteNullValue();
                else WriteVisit(w, e);
            }
        }
        w.WriteEndArray();
        w.WriteString("ruleName"u8, r.ruleName ?? "");
        WriteFloat(w, "warning"u8, r.warning);
        WriteFloat(w, "watch"u8, r.watch);
        WriteFloat(w, "moveSpeed"u8, r.moveSpeed);
        WriteFloat(w, "approachDistance"u8, r.approachDistance);
        WriteFloat(w, "peek"u8, r.peek);
        WriteFloat(w, "close"u8, r.close);
        WriteFloat(w, "lookBackHold"u8, r.lookBackHold);
        w.WriteBoolean("lookBack"u8, r.lookBack);
        w.WriteBoolean("recheck"u8, r.recheck);
        w.WriteBoolean("learning"u8, r.learning);
        w.WriteBoolean("breathing"u8, r.breathing);
        w.WriteBoolean("invincible"u8, r.invincible);
        WriteFloat(w, "phoneExposure"u8, r.phoneExposure);
        WriteFloat(w, "bodyExposure"u8, r.bodyExposure);
        WriteFloat(w, "coverTime"u8, r.coverTime);
        WriteFloat(w, "suspicionDecay"u8, r.suspicionDecay);
        WriteFloat(w, "uncoveredDecay"u8, r.uncoveredDecay);
        WriteFloat(w, "anxietyRise"u8, r.anxietyRise);
        WriteFloat(w, "anxietyFall"u8, r.anxietyFall);
        WriteFloat(w, "anxietyThreshold"u8, r.anxietyThreshold);
        WriteFloat(w, "suspicionThreshold"u8, r.suspicionThreshold);
        WriteFloat(w, "breathCooldown"u8, r.breathCooldown);
        WriteFloat(w, "breathFirst"u8, r.breathFirst);
        WriteFloat(w, "breathInterval"u8, r.breathInterval);
        WriteFloat(w, "breathWindow"u8, r.breathWindow);
        WriteFloat(w, "anxietyDelay"u8, r.anxietyDelay);
        WriteFloat(w, "breathAnxietyRelief"u8, r.breathAnxietyRelief);
        WriteFloat(w, "breathInputGap"u8, r.breathInputGap);
        w.WriteNumber("breathHits"u8, r.breathHits);
        w.WriteNumber("breathMistakes"u8, r.breathMistakes);
        w.WriteEndObject();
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
        else w.WriteString(name, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    private static bool ReadRules(ref Utf8JsonReader reader, out EndlessOptions rules)
    {
        rules = new EndlessOptions();
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            if (reader.TokenType != JsonTokenType.PropertyName) return false;
            var key = reader.GetString();
            if (!reader.Read()) return false;
            var ok = key switch
            {
                "timing" => ReadInt(ref reader, ref rules.timing),
                "afterTimeline" => ReadInt(ref reader, ref rules.afterTimeline),
                "busyPolicy" => ReadInt(ref reader, ref rules.busyPolicy),
                "seed" => ReadInt(ref reader, ref rules.seed),
                "route" => ReadInt(ref reader, ref rules.route),
                "doorStyle" => ReadInt(ref reader, ref rules.doorStyle),
                "execution" => ReadInt(ref reader, ref rules.execution),
                "randomMode" => ReadInt(ref reader, ref rules.randomMode),
                "firstVisit" => ReadFloat(ref reader, ref rules.firstVisit),
                "minInterval" => ReadFloat(ref reader, ref rules.minInterval),
                "maxInterval" => ReadFloat(ref reader, ref rules.maxInterval),
                "cycle" => ReadFloat(ref reader, ref rules.cycle),
                "rest" => ReadFloat(ref reader, ref rules.rest),
                "timeline" => ReadText(ref reader, ref rules.timeline),
                "useEvents" => ReadBool(ref reader, ref rules.useEvents),
                "events" => ReadEvents(ref reader, ref rules.events),
                "ruleName" => ReadText(ref reader, ref rules.ruleName),
                "warning" => ReadFloat(ref reader, ref rules.warning),
                "watch" => ReadFloat(ref reader, ref rules.watch),
                "moveSpeed" => ReadFloat(ref reader, ref rules.moveSpeed),
                "approachDistance" => ReadFloat(ref reader, ref rules.approachDistance),
                "peek" => ReadFloat(ref reader, ref rules.peek),
                "close" => ReadFloat(ref reader, ref rules.close),
                "lookBackHold" => ReadFloat(ref reader, ref rules.lookBackHold),
                "lookBack" => ReadBool(ref reader, ref rules.lookBack),
                "recheck" => ReadBool(ref reader, ref rules.recheck),
                "learning" => ReadBool(ref reader, ref rules.learning),
                "breathing" => ReadBool(ref reader, ref rules.breathing),
                "invincible" => ReadBool(ref reader, ref rules.invincible),
                "phoneExposure" => ReadFloat(ref reader, ref rules.phoneExposure),
                "bodyExposure" => ReadFloat(ref reader, ref rules.bodyExposure),
                "coverTime" => ReadFloat(ref reader, ref rules.coverTime),
                "suspicionDecay" => ReadFloat(ref reader, ref rules.suspicionDecay),
                "uncoveredDecay" => ReadFloat(ref reader, ref rules.uncoveredDecay),
                "anxietyRise" => ReadFloat(ref reader, ref rules.anxietyRise),
                "anxietyFall" => ReadFloat(ref reader, ref rules.anxietyFall),
                "anxietyThreshold" => ReadFloat(ref reader, ref rules.anxietyThreshold),
                "suspicionThreshold" => ReadFloat(ref reader, ref rules.suspicionThreshold),
                "breathCooldown" => ReadFloat(ref reader, ref rules.breathCooldown),
                "breathFirst" => ReadFloat(ref reader, ref rules.breathFirst),
                "breathInterval" => ReadFloat(ref reader, ref rules.breathInterval),
                "breathWindow" => ReadFloat(ref reader, ref rules.breathWindow),
                "anxietyDelay" => ReadFloat(ref reader, ref rules.anxietyDelay),
                "breathAnxietyRelief" => ReadFloat(ref reader, ref rules.breathAnxietyRelief),
                "breathInputGap" => ReadFloat(ref reader, ref rules.breathInputGap),
                "breathHits" => ReadInt(ref reader, ref rules.breathHits),
                "breathMistakes" => ReadInt(ref reader, ref rules.breathMistakes),
                _ => Skip(ref reader),
            };
            if (!ok) return false;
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
