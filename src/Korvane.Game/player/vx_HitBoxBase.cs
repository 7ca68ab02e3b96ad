using Korvane.Platform;

/// <summary>
/// A collider on a bone of a body that weapon hits land on. It scales the hit for its bone and passes it to its
/// manager; the concrete class decides how.
/// </summary>
public abstract class vx_HitBoxBase : Component, IVEKTDamageable
{
    public HitBoxInfo hitBoxInfo = new();

    /// <summary>The body's manager the scaled hit goes to; none ends the hit at the box.</summary>
    public vx_HitboxManagerBase? hitBoxManager;

    public abstract void ReceiveDamage(DamageData damageData);
}
