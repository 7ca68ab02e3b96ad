using System.Numerics;
using Korvane.Platform;

namespace VEKT.Mobile;

/// <summary>
/// Where the match's touch canvas puts its controls, in normalized screen units with the origin at the bottom left:
/// the movement stick's area, and the spot where a finger starts swiping the look pad (inside the look area and
/// clear of every button, so touching down there presses nothing).
/// </summary>
public sealed record TouchLayout(Rect StickArea, Vector2 LookSpot)
{
    /// <summary>The match's layout: the stick low on the left, the look spot high on the right.</summary>
    public static readonly TouchLayout Match = new(new Rect(0.04f, 0.06f, 0.26f, 0.42f), new Vector2(0.72f, 0.62f));

    /// <summary>The stick's area in pixels of a <paramref name="width"/> × <paramref name="height"/> screen.</summary>
    public Rect StickPixels(int width, int height) =>
        new(StickArea.X * width, StickArea.Y * height, StickArea.Width * width, StickArea.Height * height);
}
