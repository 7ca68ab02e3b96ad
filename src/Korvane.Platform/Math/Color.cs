/*
 * Holds four float channels and does its arithmetic on all of them, alpha included, without
 * clamping the results. Hex text is read and written by way of Color32, so that route keeps only
 * two hex digits per channel. FromHex and TryFromHex share one parser and differ in how they
 * report bad input.
 */
using System.Globalization;
using System.Numerics;

namespace Korvane.Platform;

/// <summary>Linear RGBA colour with float channels, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Has the same channels as default(Color), which is therefore transparent, not opaque black.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Limits t to 0 to 1; LerpUnclamped runs past the ends, so from 0 to 1 a t of 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, GameMath.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); throws <see cref="FormatException"/> otherwise.</summary>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out Color color) ? color : throw new FormatException($"Not a colour in #RRGGBB or #RRGGBBAA form: \"{hex}\"");

    public static bool TryFromHex(string? hex, out Color color)
    {
        // Callers that get false see a colour with every channel zero.
        color = default;
        if (hex is null) return false;
        ReadOnlySpan<char> digits = hex.AsSpan();
        // Only one '#' is dropped, and the length is checked after that, so short forms such as
        // "#FFF" fail.
        if (digits.Length > 0 && digits[0] == '#') digits = digits[1..];
        if (digits.Length != 6 && digits.Length != 8) return false;
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Moves RGB up one byte and fills in full alpha, so both lengths unpack alike: FF8000
        // becomes FF8000FF, which gives the bytes 255, 128, 0, 255.
        if (digits.Length == 6) value = (value << 8) | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>"#RRGGBBAA", or "#RRGGBB" without alpha.</summary>
    public readonly string ToHex(bool includeAlpha = true)
    {
        Color32 c = this;
        return includeAlpha ? $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}" : $"#{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: opaque red times 0.5 is (0.5, 0, 0, 0.5). Use WithAlpha to put the old
    /// alpha back.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Compares exactly, so colours that differ only by rounding are not equal, even where ToString
    /// prints them alike.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// The invariant culture keeps the decimal point whatever the system's language; values are
    /// rounded to three decimals.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
