/// <summary>Anything a weapon hit can damage: hit boxes, destructible objects, level buttons. Bullets, explosions and
/// melee hand the hit's record to the receiver on the collider they struck.</summary>
public interface IVEKTDamageable
{
    /// <summary>Takes one hit; the receiver may change the record (its amount, the head-shot mark) before passing it
    /// on.</summary>
    void ReceiveDamage(DamageData damageData);
}
