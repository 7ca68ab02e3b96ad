using System.Numerics;

namespace Korvane.Platform;

/// <summary>A finger as a touch screen reports it: an id that stays the same while the finger is down, and where it is.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position);
