using System.Numerics;

namespace Korvane.Platform;

/// <summary>Result of a navigation mesh sample or ray cast.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    /// <summary>Up for a sample; the direction back into the walkable area for a ray cast that met its edge.</summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>Area mask of the cell found (all walkable cells are in area 0, mask 1).</summary>
    public int Mask;
    public bool Hit;
}
