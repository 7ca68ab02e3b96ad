using System.Numerics;

namespace Korvane.Platform;

/// <summary>A corner of a 2D triangle: where (surface pixels), which texture point (0..1, v down) and what colour.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 UV, Color Color);
