
namespace Korvane.Platform.UI;

/// <summary>What the hierarchy above a graphic contributes to drawing it.</summary>
internal readonly struct DrawState
{
    public readonly float Alpha;
    public readonly bool Clipped;

    /// <summary>Clip rectangle in screen pixels (bottom-left origin).</summary>
    public readonly Rect Clip;

    public readonly Camera? Camera;

    public DrawState(float alpha, bool clipped, Rect clip, Camera? camera)
    {
        Alpha = alpha;
        Clipped = clipped;
        Clip = clip;
        Camera = camera;
    }
}
