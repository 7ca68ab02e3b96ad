using System.Numerics;

namespace Korvane.Platform;

/// <summary>One contact point of a pair, seen from the pair's first collider (normal points from A towards B).</summary>
internal struct ContactPointData
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}
