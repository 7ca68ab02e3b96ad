/// <summary>Anything a weapon hit can damage: hit boxes, destructible objects, level buttons. Bullets, explosions and
/// melee hand the hit's record to the receiver on the collider they struck.</summary>
public interface IVEKTDamageable
{
    /// <summary>Takes one hit. A receiver never changes <paramref name="damageData"/> itself (a hit box scales a copy):
    /// one record may reach several receivers, and each must see the damage as it was fired.</summary>
    void ReceiveDamage(DamageData damageData);
}
