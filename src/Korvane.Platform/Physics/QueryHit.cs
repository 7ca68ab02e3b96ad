using System.Numerics;

namespace Korvane.Platform;

/// <summary>A cast or overlap result inside one world.</summary>
internal struct QueryHit
{
    public ColliderProxy Collider;
    public Vector3 Point;
    /// <summary>Surface normal of the hit collider, pointing back towards the caster.</summary>
    public Vector3 Normal;
    public float Distance;
}
