using Korvane.Platform;

/// <summary>
/// The abstract ragdoll of a player body. The player layer adds its operations; the framework facade forwards its
/// collision-ignore requests here once the physics colliders exist.
/// </summary>
public abstract partial class vx_PlayerRagdollBase : Component
{
}
