namespace VEKT.Mobile;

/// <summary>What the touch layer's weapon step needs of the local player's current firearm.</summary>
public interface IMobileFirearm
{
    GunType WeaponType { get; }

    /// <summary>A shot may be fired now (bullets loaded, not reloading, firing allowed).</summary>
    bool CanFire { get; }

    /// <summary>The weapon may aim now.</summary>
    bool CanAiming { get; }

    bool isAiming { get; set; }

    bool isFiring { get; set; }

    /// <summary>One step of automatic fire.</summary>
    void LoopFire();

    /// <summary>One single shot.</summary>
    void SingleFire();
}
