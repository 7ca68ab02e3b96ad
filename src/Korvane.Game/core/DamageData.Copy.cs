/// <summary>Copies of a hit record.</summary>
public partial class DamageData
{
    /// <summary>A record with the same values, to change without touching this one; the actor is shared, as it is the
    /// same attacker.</summary>
    public DamageData Copy() => (DamageData)MemberwiseClone();
}
