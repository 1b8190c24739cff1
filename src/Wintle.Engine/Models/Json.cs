/*
 * Reads members of a model's JSON objects into plain C# values. The readers that take a member
 * name test for it through Has, so a missing member, an explicit null and a parent that is not an
 * object all count as absent and give a fallback, null, −1 or an empty result. A member that is
 * present but malformed throws instead of falling back. The class keeps no state, but the elements
 * and enumerators it returns still read from their JsonDocument, so they must be used before it is
 * disposed.
 */
using System.Numerics;
using System.Text.Json;

namespace Wintle.Engine.Models;

/// <summary>Checked reads from the model's JSON: wrong kinds and out-of-range numbers become <see cref="ModelFormatException"/>.</summary>
internal static class Json
{
    public static bool Has(JsonElement e, string name, out JsonElement value)
    {
        // Assigned first because the && chain can stop before TryGetProperty sets the out value.
        value = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public static JsonElement? Object(JsonElement e, string name)
    {
        if (!Has(e, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object) throw new ModelFormatException($"'{name}' is not an object");
        return v;
    }

    public static JsonElement.ArrayEnumerator Array(JsonElement e, string name, out int count)
    {
        // An absent member looks the same to the caller as an empty array: count is 0.
        if (!Has(e, name, out var v)) { count = 0; return default; }
        if (v.ValueKind != JsonValueKind.Array) throw new ModelFormatException($"'{name}' is not an array");
        count = v.GetArrayLength();
        return v.EnumerateArray();
    }

    public static List<JsonElement> List(JsonElement e, string name, int max)
    {
        var list = new List<JsonElement>();
        var items = Array(e, name, out int count);
        if (count == 0) return list;
        // Checked before copying, so an oversized array throws before the list grows; exactly max
        // entries pass.
        if (count > max) throw new ModelFormatException($"Too many entries in '{name}' ({count})");
        foreach (var item in items) list.Add(item);
        return list;
    }

    public static int Int(JsonElement e, string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!Has(e, name, out var v)) return fallback;
        return IntValue(v, name, min, max);
    }

    public static int IntValue(JsonElement v, string what, int min, int max)
    {
        // Parsing as double accepts whole numbers in any spelling, such as 3.0 or 1e2, while 2.5
        // fails the Floor test. The range test keeps the cast below within int.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d != Math.Floor(d) || d < min || d > max)
            throw new ModelFormatException($"'{what}' is not a whole number in {min}..{max}");
        return (int)d;
    }

    /// <summary>An index into a list of <paramref name="count"/> items, or −1 when absent.</summary>
    public static int Index(JsonElement e, string name, int count)
    {
        // Only absence gives −1; a −1 written in the JSON is below the minimum of 0 and throws.
        if (!Has(e, name, out var v)) return -1;
        if (count <= 0) throw new ModelFormatException($"'{name}' refers to an empty list");
        return IntValue(v, name, 0, count - 1);
    }

    public static float Float(JsonElement e, string name, float fallback)
    {
        if (!Has(e, name, out var v)) return fallback;
        return FloatValue(v, name);
    }

    public static float FloatValue(JsonElement v, string what)
    {
        // The 1e30 limit is below float's maximum of about 3.4e38, so the cast cannot overflow to
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e30)
            throw new ModelFormatException($"'{what}' is not a finite number");
        return (float)d;
    }

    public static bool Bool(JsonElement e, string name, bool fallback)
    {
        if (!Has(e, name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ModelFormatException($"'{name}' is not true or false"),
        };
    }

    public static string String(JsonElement e, string name, string fallback = "")
    {
        if (!Has(e, name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new ModelFormatException($"'{name}' is not text");
        return v.GetString() ?? fallback;
    }

    public static float[] Floats(JsonElement e, string name, int length, float[] fallback)
    {
        // Hands back the caller's own array, not a copy, and does not check its length.
        if (!Has(e, name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != length)
            throw new ModelFormatException($"'{name}' is not a list of {length} numbers");
        var result = new float[length];
        int i = 0;
        foreach (var item in v.EnumerateArray()) result[i++] = FloatValue(item, name);
        return result;
    }

    public static Vector3 Vector3(JsonElement e, string name, Vector3 fallback)
    {
        var f = Floats(e, name, 3, new[] { fallback.X, fallback.Y, fallback.Z });
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A vector written as {"x":..,"y":..,"z":..} (the 0.x style).</summary>
    public static Vector3 XYZ(JsonElement e, string name, Vector3 fallback)
    {
        // Components fall back one by one: {"y":2} with fallback (1,1,1) gives (1,2,1).
        var o = Object(e, name);
        if (o == null) return fallback;
        return new Vector3(Float(o.Value, "x", fallback.X), Float(o.Value, "y", fallback.Y), Float(o.Value, "z", fallback.Z));
    }
}
