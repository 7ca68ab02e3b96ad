/// <summary>
/// The abstract health component of a player or bot. This part holds what the framework facade and the movement
/// controller call; the player layer adds the damage protocol.
/// </summary>
public abstract partial class vx_PlayerHealthManagerBase : vx_Behaviour
{
    /// <summary>Kills the owner's player when the component allows it now; false when it refuses.</summary>
    public abstract bool Suicide();

    /// <summary>Applies one hit to this actor, through the checks of the damage protocol.</summary>
    public abstract void DoDamage(DamageData damageData);
}
