using System.Numerics;

namespace Korvane.Platform;

/// <summary>One surface a character controller ran into during a move.</summary>
internal struct MotorHit
{
    public ColliderProxy Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 MoveDirection;
    public float MoveLength;
}
