/// <summary>
/// The abstract health component of a player or bot, through which hit boxes, hazards, the framework facade's
/// suicide, the movement controller and the hub reach it.
/// </summary>
public abstract partial class vx_PlayerHealthManagerBase : vx_Behaviour
{
    /// <summary>Repeating damage: <see cref="Damage"/> every <see cref="Rate"/> seconds, each tick sent as
    /// <see cref="DamageData"/> (a hazard record is made when none is given).</summary>
    public class RepetingDamageInfo
    {
        public int Damage;
        public float Rate;
        public DamageData? DamageData;
    }

    private bool _damageEnable = true;

    /// <summary>While false no damage is accepted.</summary>
    public bool DamageEnabled
    {
        get => _damageEnable;
        set => _damageEnable = value;
    }

    /// <summary>Applies one hit to this actor, through the checks of the damage protocol.</summary>
    public abstract void DoDamage(DamageData damageData);

    /// <summary>Kills the owner's player when the component allows it now; false when it refuses.</summary>
    public abstract bool Suicide();

    /// <summary>The live health.</summary>
    public abstract int GetHealth();

    public abstract int GetMaxHealth();

    /// <summary>Adds a pick-up amount, or with <paramref name="replace"/> sets health to it (owner only).</summary>
    public abstract void SetHealth(int amount, bool replace);

    /// <summary>Starts ticking damage, replacing any in force.</summary>
    public abstract void DoRepetingDamage(RepetingDamageInfo info);

    public abstract void CancelRepetingDamage();

    /// <summary>Removes the player object (on every client when this is the owner's copy in a room).</summary>
    public abstract void DestroyEntity();

    public abstract bool IsDeath();
}
