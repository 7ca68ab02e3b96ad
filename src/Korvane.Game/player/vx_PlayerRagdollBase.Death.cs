using System.Numerics;
using Korvane.Platform;

/// <summary>The ragdoll's part of a player's death: what the death hands it and the operations it offers.</summary>
public abstract partial class vx_PlayerRagdollBase
{
    /// <summary>How a body falls.</summary>
    public struct RagdollInfo
    {
        /// <summary>Where the killing hit or explosion came from.</summary>
        public Vector3 ForcePosition;

        /// <summary>The body's velocity when it died.</summary>
        public Vector3 Velocity;

        public bool IsFromExplosion;

        /// <summary>The ragdoll removes itself after the respawn time.</summary>
        public bool AutoDestroy;

        /// <summary>The carried weapon's object, when the death hid it; may be none.</summary>
        public Transform? RightHandChild;
    }

    /// <summary>A remote copy's body falls.</summary>
    public abstract void Ragdolled(RagdollInfo info);

    /// <summary>The dying local player's body falls.</summary>
    public abstract void SetLocalRagdoll(RagdollInfo info);

    /// <summary>Switches the body's colliders on and its bodies to physics (true), or the colliders off and the bodies
    /// to following the bones (false).</summary>
    public abstract void SetActiveRagdollPhysics(bool active);

    /// <summary>Keeps the local player's capsule from colliding with this body (a team-mate's).</summary>
    public abstract void IgnorePlayerCollider();
}
