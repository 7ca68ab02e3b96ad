using Korvane.Platform;

/// <summary>What the body holding a third-person weapon needs from it: the upper-body animation and the grip.</summary>
public partial class vx_NetworkGun
{
    /// <summary>The body plays the weapon's own upper-body and fire animations.</summary>
    public bool useCustomPlayerAnimations;

    public int customUpperAnimationID = 20;
    public string customFireAnimationName = "Fire";
    public int customFireAnimationsCount = 1;

    /// <summary>Where the body's left hand holds the weapon; none for one-handed weapons.</summary>
    public Transform? LeftHandPosition;

    /// <summary>The body's upper-body weapon state: the custom id when the weapon has one above 20, else the weapon
    /// type's number.</summary>
    public int GetUpperStateID() => useCustomPlayerAnimations && customUpperAnimationID > 20 ? customUpperAnimationID : (int)GetWeaponType();

    private vx_PlayerReferences? _holder;

    /// <summary>The body holding the weapon plays the fire animation of a replayed shot.</summary>
    private void PlayBodyFire(GunType weaponType, FireReplicationFlag flag)
    {
        if (!_holder.IsAlive())
            _holder = GetComponentInParent<vx_PlayerReferences>(true);
        if (_holder?.playerAnimations is { } body && body.IsAlive())
            body.PlayFireAnimation(weaponType, flag);
    }
}
