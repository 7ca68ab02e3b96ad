/*
 * Holds four edge distances as plain fields with no range check and derives the summed horizontal
 * and vertical padding from them on each read.
 */
namespace Korvane.Platform.UI;

/// <summary>Padding of a layout group in interface units.</summary>
public struct RectOffset
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}
