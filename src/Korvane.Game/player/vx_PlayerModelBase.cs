using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A body that can be moved onto a player object: it knows its animator, animations, IK, ragdoll, hit boxes and
/// third-person weapon holder, and its pose under the player.
/// </summary>
public class vx_PlayerModelBase : Component
{
    public Animator? animator;
    public vx_PlayerAnimationsBase? playerAnimations;
    public vx_PlayerRagdollBase? playerRagdoll;
    public vx_HitboxManagerBase? hitBoxManager;
    public vx_PlayerIKBase? playerIK;
    public vx_RemoteWeapons? remoteWeapons;
    public Vector3 positionOffset;
    public Vector3 rotationOffset;
    public Vector3 scale = Vector3.One;

    /// <summary>Collects the body's parts and records its current local pose as its offsets.</summary>
    public virtual void FetchInfo()
    {
        animator = GetComponentInChildren<Animator>(true);
        playerIK = GetComponentInChildren<vx_PlayerIKBase>(true);
        remoteWeapons = GetComponentInChildren<vx_RemoteWeapons>(true);
        playerAnimations = GetComponent<vx_PlayerAnimationsBase>();
        playerRagdoll = GetComponent<vx_PlayerRagdollBase>();
        hitBoxManager = GetComponent<vx_HitboxManagerBase>();
        positionOffset = Transform.LocalPosition;
        rotationOffset = Transform.LocalEulerAngles;
        scale = Transform.LocalScale;
    }

    /// <summary>Hangs the body under the player's body parent at its offsets and, for a real player, installs its
    /// parts in the player's hub.</summary>
    public virtual void SetupInPlayer(vx_PlayerReferences player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Transform.SetParent(player.GetThirdPersonModelParent(), keepWorldPose: false);
        Transform.LocalPosition = positionOffset;
        Transform.LocalEulerAngles = rotationOffset;
        Transform.LocalScale = scale;
        if (!player.IsRealPlayer)
            return;
        player.playerAnimations = playerAnimations;
        player.playerRagdoll = playerRagdoll;
        player.hitBoxManager = hitBoxManager;
        player.remoteWeapons = remoteWeapons;
        player.playerIK = playerIK;
        player.PlayerAnimator = animator;
    }
}
