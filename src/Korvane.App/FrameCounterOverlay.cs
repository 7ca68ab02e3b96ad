using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.App;

/// <summary>Draws the frame counter in the window's top-left corner; formats into a reused buffer, so it allocates nothing.</summary>
internal sealed class FrameCounterOverlay(Engine engine) : IScreenOverlay
{
    public const float TextSize = 20f;
    public static readonly Vector2 Position = new(16f, 12f);
    private const string Prefix = "frame ";

    private readonly char[] _buffer = new char[Prefix.Length + 11];

    public int SortOrder => int.MaxValue - 1;
    public bool OverlayVisible => true;

    public void DrawOverlay(IDrawSurface surface)
    {
        Prefix.CopyTo(_buffer);
        engine.Time.FrameCount.TryFormat(_buffer.AsSpan(Prefix.Length), out int written, default, CultureInfo.InvariantCulture);
        surface.DrawText(Font.Default, _buffer.AsSpan(0, Prefix.Length + written), Position, TextSize, Color.White);
    }
}
