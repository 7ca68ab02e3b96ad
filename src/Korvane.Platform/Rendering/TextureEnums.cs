namespace Korvane.Platform;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

public enum RenderTextureFormat
{
    /// <summary>8 bits per channel.</summary>
    ARGB32 = 0,
    /// <summary>16-bit floating point per channel.</summary>
    ARGBHalf = 2,
}
