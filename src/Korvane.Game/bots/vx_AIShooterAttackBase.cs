using System.Numerics;

/// <summary>
/// The abstract weapon of a bot: whether it may fire now, firing for the brain, the fire point, the equipped
/// third-person weapon and the range class the brain's behaviour follows. It takes the engine's own callbacks.
/// </summary>
public abstract class vx_AIShooterAttackBase : vx_RelayHelper
{
    /// <summary>Why the brain asks to fire.</summary>
    public enum FireReason
    {
        Normal = 0,
        OnMove = 1,
        Forced = 2,
        LongRange = 3,
    }

    /// <summary>The distance the equipped weapon is made for.</summary>
    public enum AttackerRange
    {
        Close = 0,
        Medium = 1,
        Far = 2,
    }

    protected bool canFire = true;

    /// <summary>False while reloading and once the match is finishing.</summary>
    public bool CanFire
    {
        get => canFire;
        set => canFire = value;
    }

    public abstract bool IsFiring { get; set; }

    /// <summary>Fires when every gate allows it (master only).</summary>
    public abstract void Fire(FireReason reason);

    /// <summary>Stops the component's running waits at the bot's death.</summary>
    public abstract void OnDeath();

    public abstract Vector3 GetFirePosition();

    public abstract vx_NetworkGun? GetEquippedWeapon();

    public virtual AttackerRange GetAttackRange() => AttackerRange.Medium;
}
