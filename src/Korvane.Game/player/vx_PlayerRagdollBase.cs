using Korvane.Platform;

/// <summary>
/// The abstract ragdoll of a player body. This part holds the collision-ignore request the framework facade forwards;
/// the player layer adds the ragdoll itself.
/// </summary>
public abstract partial class vx_PlayerRagdollBase : Component
{
    /// <summary>Makes the physics engine ignore (or, with <paramref name="ignore"/> false, restore) collisions between
    /// every collider of <paramref name="colliders"/> and every collider of the body.</summary>
    public abstract void IgnoreColliders(List<Collider> colliders, bool ignore);
}
