using Korvane.Platform;

/// <summary>
/// A world object that answers a shot: every hit that reaches it fires <see cref="onHit"/>, whatever the damage or
/// its cause. With <see cref="fromLocalOnly"/> only the local player's hits count, so a button that opens something
/// for the shooter alone is not worked by remote players' bullets or by bots.
/// </summary>
public class vx_WeaponButton : Component, IVEKTDamageable
{
    /// <summary>Only the local player's hits press the button.</summary>
    public bool fromLocalOnly;

    /// <summary>What a hit sets off.</summary>
    public readonly vx_EventHandler.UEvent onHit = new();

    public void ReceiveDamage(DamageData damageData)
    {
        ArgumentNullException.ThrowIfNull(damageData);
        if (fromLocalOnly && !damageData.FromLocalPlayer())
            return;
        onHit.Invoke();
    }
}
