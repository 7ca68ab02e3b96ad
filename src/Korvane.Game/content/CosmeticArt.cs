using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The generated pictures of avatars and calling cards: a shape or pattern in its own colours with the item's
/// initials in a small block font, so that every item is told apart at a glance without any drawn artwork.
/// Texture rows run from the top of the picture down; the shapes are worked out with y up and turned over as they
/// are written.
/// </summary>
internal static class CosmeticArt
{
    public enum Shape { Circle, Diamond, Triangle, Hexagon, Star, Ring, Cross, Chevron, Shield, Square, Bolt, Crescent }

    public enum Pattern { Stripes, Chevrons, Waves, Dots, Grid, Split, Rays, Bands }

    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    // 5 x 7 capitals and digits, one string of five bits per row, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['C'] = ["01111", "10000", "10000", "10000", "10000", "10000", "01111"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01111", "10000", "10000", "10111", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["11111", "00100", "00100", "00100", "00100", "00100", "11111"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "11011", "10001"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['0'] = ["01110", "10011", "10101", "10101", "10101", "11001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00110", "01000", "10000", "11111"],
        ['3'] = ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    };

    /// <summary>The first letter of each of the first two words, or the first two letters of a single word.</summary>
    public static string Initials(string name)
    {
        string[] words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            return string.Empty;
        string result = words.Length > 1 ? $"{words[0][0]}{words[1][0]}" : words[0][..Math.Min(2, words[0].Length)];
        return result.ToUpperInvariant();
    }

    /// <summary>A square emblem: the shape in its colour on a clear ground (the portrait's own background shows
    /// through), a darker rim, and the initials in white with a shadow. <paramref name="turn"/> (0..1) rotates the
    /// shape for animation frames; <paramref name="x0"/> places the picture in a sheet.</summary>
    public static void Emblem(Texture2D target, int x0, int size, Shape shape, Color colour, string initials, float turn = 0f)
    {
        Color rim = Darker(colour, 0.55f);
        float angle = turn * MathF.Tau;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Centred coordinates in -1..1, y up, turned by the frame's angle.
                float u = (x + 0.5f) / size * 2f - 1f;
                float v = (y + 0.5f) / size * 2f - 1f;
                float ru = u * MathF.Cos(angle) - v * MathF.Sin(angle);
                float rv = u * MathF.Sin(angle) + v * MathF.Cos(angle);
                float inside = Inside(shape, ru, rv);
                Color pixel = inside >= 0.08f ? Shade(colour, v) : inside >= 0f ? rim : new Color(0f, 0f, 0f, 0f);
                target.SetPixel(x0 + x, size - 1 - y, pixel);
            }
        }
        int scale = Math.Max(1, size / 24);
        Text(target, x0 + size / 2, size / 2, scale, initials, new Color(0.05f, 0.05f, 0.07f, 0.85f), shadow: true);
        Text(target, x0 + size / 2, size / 2, scale, initials, Color.White, shadow: false);
    }

    /// <summary>A banner: the pattern in two colours over the whole picture, a dark plate at the left with the
    /// initials. <paramref name="phase"/> (0..1) shifts the pattern for animation frames; <paramref name="y0"/>
    /// places the picture in a sheet.</summary>
    public static void Banner(Texture2D target, int y0, int width, int height, Pattern pattern, Color first, Color second,
        string initials, float phase = 0f)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float t = PatternValue(pattern, x, y, width, height, phase);
                Color pixel = Mix(first, second, t);
                target.SetPixel(x, y0 + y, pixel with { A = 1f });
            }
        }
        int plate = height;
        for (int y = 6; y < height - 6; y++)
        {
            for (int x = 6; x < plate; x++)
                target.SetPixel(x, y0 + y, Mix(target.GetPixel(x, y0 + y), new Color(0.04f, 0.04f, 0.06f, 1f), 0.7f));
        }
        int scale = Math.Max(1, height / 24);
        Text(target, (6 + plate) / 2, y0 + height / 2, scale, initials, Color.White, shadow: false);
    }

    /// <summary>A clear middle darkening toward the edges, for the vignette every portrait shares.</summary>
    public static Texture2D Vignette(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Portrait vignette" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f;
                float v = (y + 0.5f) / size * 2f - 1f;
                float d = Math.Clamp((MathF.Sqrt(u * u + v * v) - 0.55f) / 0.75f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, d * d));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A white frame of <paramref name="thickness"/> pixels round a clear middle, drawn sliced.</summary>
    public static Texture2D Frame(int size, int thickness)
    {
        var texture = new Texture2D(size, size) { Name = "Portrait border" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool edge = x < thickness || y < thickness || x >= size - thickness || y >= size - thickness;
                texture.SetPixel(x, y, edge ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0f));
            }
        }
        texture.Apply();
        return texture;
    }

    public static Color Hue(float hue, float saturation = 0.75f, float value = 0.9f)
    {
        float h = (hue % 1f + 1f) % 1f * 6f;
        float c = value * saturation;
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        float m = value - c;
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }

    public static Color Darker(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private static Color Shade(Color c, float v) => Darker(c, 0.8f + 0.2f * v);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>How far inside the shape a point is: below 0 outside, 0 at the edge, growing inward.</summary>
    private static float Inside(Shape shape, float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        return shape switch
        {
            Shape.Circle => 0.9f - r,
            Shape.Diamond => 0.95f - (MathF.Abs(u) + MathF.Abs(v)),
            Shape.Triangle => MathF.Min(v + 0.7f, MathF.Min(0.8f - v - 1.7f * MathF.Abs(u) * 0.95f, 0.9f)) * 0.7f,
            Shape.Hexagon => 0.85f - Polygon(u, v, 6),
            Shape.Star => 0.5f + 0.35f * MathF.Cos(5f * (a - MathF.PI / 2f)) - r,
            Shape.Ring => 0.18f - MathF.Abs(r - 0.68f),
            Shape.Cross => MathF.Max(0.3f - MathF.Abs(u), 0.3f - MathF.Abs(v)) * (r < 0.92f ? 1f : -1f),
            Shape.Chevron => MathF.Min(0.26f - MathF.Abs(v + 0.2f - 0.9f * (0.9f - MathF.Abs(u))), 0.9f - MathF.Abs(u)),
            Shape.Shield => MathF.Min(0.8f - MathF.Abs(u) - MathF.Max(0f, -v) * 0.6f, MathF.Min(0.8f - v, v + 0.95f - MathF.Abs(u))),
            Shape.Square => 0.78f - MathF.Max(MathF.Abs(u), MathF.Abs(v)),
            Shape.Bolt => 0.16f - MathF.Abs(u - 0.35f * MathF.Sign(v) * (1f - MathF.Abs(v)) + 0.1f * v) + (MathF.Abs(v) < 0.9f ? 0f : -1f),
            Shape.Crescent => MathF.Min(0.88f - r, MathF.Sqrt((u - 0.35f) * (u - 0.35f) + (v - 0.2f) * (v - 0.2f)) - 0.62f),
            _ => -1f,
        };
    }

    private static float Polygon(float u, float v, int sides)
    {
        float a = MathF.Atan2(v, u);
        float sector = MathF.Tau / sides;
        float local = (a % sector + sector) % sector - sector / 2f;
        return MathF.Sqrt(u * u + v * v) * MathF.Cos(local);
    }

    private static float PatternValue(Pattern pattern, int x, int y, int width, int height, float phase)
    {
        float shift = phase * 32f;
        return pattern switch
        {
            Pattern.Stripes => ((int)((x + y + shift) / 16f) & 1),
            Pattern.Chevrons => ((int)((x + MathF.Abs(y - height / 2f) * 1.5f + shift) / 18f) & 1),
            Pattern.Waves => 0.5f + 0.5f * MathF.Sin((x + shift) / 14f + MathF.Sin(y / 9f) * 2f),
            Pattern.Dots => MathF.Sqrt(Sq((x + shift) % 20f - 10f) + Sq(y % 20f - 10f)) < 5f ? 1f : 0f,
            Pattern.Grid => (((int)(x + shift) % 24) < 3 || y % 24 < 3) ? 1f : 0f,
            Pattern.Split => x + y * 2f > width * 0.7f + shift ? 1f : 0f,
            Pattern.Rays => ((int)((MathF.Atan2(y - height / 2f, x - width) + MathF.PI) * 8f + phase * 6f) & 1),
            Pattern.Bands => (float)y / height,
            _ => 0f,
        };
    }

    private static float Sq(float f) => f * f;

    /// <summary>Draws the text centred on the pixel (<paramref name="cx"/>, <paramref name="cy"/>) in block capitals;
    /// a shadow sits one block lower and to the right.</summary>
    private static void Text(Texture2D target, int cx, int cy, int scale, string text, Color colour, bool shadow)
    {
        int advance = (GlyphWidth + 1) * scale;
        int left = cx - (text.Length * advance - scale) / 2 + (shadow ? scale : 0);
        int top = cy - GlyphHeight * scale / 2 + (shadow ? scale : 0);
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out string[]? rows))
                continue;
            for (int row = 0; row < GlyphHeight; row++)
            {
                for (int column = 0; column < GlyphWidth; column++)
                {
                    if (rows[row][column] != '1')
                        continue;
                    for (int sy = 0; sy < scale; sy++)
                    {
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = left + i * advance + column * scale + sx;
                            int py = top + row * scale + sy;
                            if (px >= 0 && py >= 0 && px < target.Width && py < target.Height)
                                target.SetPixel(px, py, colour);
                        }
                    }
                }
            }
        }
    }
}
