using Korvane.Platform;

/// <summary>
/// The hit box of a player's bone. A hit is scaled on a copy of its record, so a record that reaches several boxes
/// (one shot through two limbs, an explosion's one record per target) deals each box's own share and never the
/// product of their multipliers.
/// </summary>
public class vx_HitBox : vx_HitBoxBase
{
    /// <summary>Forwards a copy of the hit to the manager with the damage floored to this bone's share and the
    /// head-shot flag set for the head, cleared for every other bone; without a manager nothing is dealt.</summary>
    public override void ReceiveDamage(DamageData damageData)
    {
        ArgumentNullException.ThrowIfNull(damageData);
        DamageData scaled = Scale(damageData, hitBoxInfo);
        if (hitBoxManager.IsAlive())
            hitBoxManager!.OnHit(scaled, this);
    }

    /// <summary>A copy of <paramref name="damageData"/> as the box of <paramref name="info"/> deals it.</summary>
    public static DamageData Scale(DamageData damageData, HitBoxInfo info)
    {
        DamageData scaled = damageData.Copy();
        scaled.Damage = (int)MathF.Floor(info.DamageMultiplier * damageData.Damage);
        scaled.IsHeadShot = info.Bone == HumanBone.Head;
        return scaled;
    }
}
