/*
 * Turns engine colours and rectangles into raylib's structs; byte channels are scaled by 255,
 * rounded and clamped, so 0.5 becomes 128 and 1.2 becomes 255.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Korvane.Platform.Raylib;

internal static class Convert
{
    public static RlColor ToRl(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlRectangle ToRl(this Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public static Vector3 Rgb(this Color c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
