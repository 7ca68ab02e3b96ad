using Korvane.Platform;

/// <summary>The hub's references to the third-person body: its animator and the components on it.</summary>
public partial class vx_PlayerReferences
{
    /// <summary>The body's animator.</summary>
    public Animator? PlayerAnimator;

    public vx_PlayerAnimationsBase? playerAnimations;
    public vx_PlayerIKBase? playerIK;
    public vx_HitboxManagerBase? hitBoxManager;

    /// <summary>The body's third-person weapon holder.</summary>
    public vx_RemoteWeapons? remoteWeapons;

    /// <summary>The point the body's head looks at; remote copies turn it toward the owner's aim.</summary>
    public Transform? headLookTarget;

    /// <summary>Where the body's left hand goes: the held weapon's grip, followed every frame.</summary>
    public Transform? leftArmTarget;

    /// <summary>The body's hit box on <paramref name="bone"/>, or none.</summary>
    public vx_HitBoxBase? GetBodyHitbox(HumanBone bone) => hitBoxManager.IsAlive() ? hitBoxManager!.GetHitbox(bone) : null;
}
