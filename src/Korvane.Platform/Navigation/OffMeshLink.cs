using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A way between two points of the navigation mesh that is no walk over it (a ladder, a jump pad, a drop). A mesh
/// built from a scene's colliders takes the links of that scene's active objects; ends off the mesh leave the link out.
/// </summary>
public sealed class OffMeshLink : Component
{
    /// <summary>Where the link starts, in world space.</summary>
    public Vector3 Start { get; set; }

    /// <summary>Where the link ends, in world space.</summary>
    public Vector3 End { get; set; }

    /// <summary>The link may be taken from <see cref="End"/> to <see cref="Start"/> as well.</summary>
    public bool Bidirectional { get; set; } = true;

    /// <summary>Extra cost of taking the link, in metres of walking.</summary>
    public float CostModifier { get; set; }

    /// <summary>Raised when an agent starts to cross the link (from either end), before it moves along it.</summary>
    public event Action<NavMeshAgent>? AgentEntered;

    internal void RaiseEntered(NavMeshAgent agent) => AgentEntered?.Invoke(agent);
}
