/*
 * Holds a colour as four floats and offers the arithmetic, hex parsing and sRGB/linear conversion
 * that go with it. Values stay sRGB-encoded until Linear or SrgbToLinear is called, and the
 * operators work on the encoded values. Channels are not clamped by the constructor or the
 * operators, so results may leave 0..1.
 */
using System.Globalization;
using System.Numerics;

namespace Wintle.Engine.Rendering;

/// <summary>An sRGB colour with alpha, each channel 0..1 (values above 1 allowed for HDR emission). Lighting converts to linear.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha is scaled along with RGB; follow with WithAlpha to keep the old opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>The game's one colour parser: an HTML colour text ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA"); null otherwise.</summary>
    public static Color? TryParseHex(string? text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '#') return null;
        ReadOnlySpan<char> digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return null;
        // Eight characters are enough: the longest long form has 8 digits, and the longest short
        // form has 4, doubled to 8.
        Span<char> s = stackalloc char[8];
        bool shortForm = digits.Length < 6;
        // Short forms repeat each digit, so "#F80" becomes FF8800.
        for (int i = 0; i < digits.Length; i++)
            if (shortForm) s[2 * i] = s[2 * i + 1] = digits[i];
            else s[i] = digits[i];
        s = s[..(shortForm ? digits.Length * 2 : digits.Length)];
        // Checking each digit first keeps uint.Parse from throwing, so bad text gives null.
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return null;
        uint v = uint.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        // Six digits get an opaque alpha byte, FF8800 becoming FF8800FF, so red is in the top byte
        // for both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Near black the curve is a straight line, which also keeps negative inputs away from Pow,
    /// where they could give NaN. An input of 0.5 gives about 0.214.
    /// </summary>
    public static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    public static float LinearToSrgb(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    /// <summary>Linear-light RGB of this sRGB colour (alpha unchanged).</summary>
    public Vector4 Linear => new(SrgbToLinear(R), SrgbToLinear(G), SrgbToLinear(B), A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public float MaxComponent => MathF.Max(R, MathF.Max(G, B));

    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
