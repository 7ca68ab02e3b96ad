namespace Korvane.Characters;

/// <summary>
/// A soldier's look: a gender, a body for each gender (so switching gender and back restores the earlier body), a
/// class and one item per equipment slot. Ids are exact, case-sensitive texts that need not exist in this build;
/// consumers map them onto the catalogue first. Holders hand out and store copies, never their own record.
/// </summary>
public sealed class CharacterSelection
{
    public CharacterGender Gender { get; set; } = CharacterGender.Male;

    public string MaleBody { get; set; } = "MaleBody01";

    public string FemaleBody { get; set; } = "FemaleBody01";

    public PlayerClass Loadout { get; set; } = PlayerClass.Assault;

    public string Head { get; set; } = "HeadNone";

    public string Body { get; set; } = "BodyNone";

    public string Legs { get; set; } = "LegsNone";

    public string Equipment { get; set; } = "EquipmentNone";

    /// <summary>The female body for any gender other than Male, else the male body.</summary>
    public string BodyId => Gender == CharacterGender.Male ? MaleBody : FemaleBody;

    /// <summary>The item of <paramref name="category"/>; a value outside the four slots reads the equipment slot.</summary>
    public string ItemId(EquipmentCategory category) => category switch
    {
        EquipmentCategory.Head => Head,
        EquipmentCategory.Body => Body,
        EquipmentCategory.Legs => Legs,
        _ => Equipment,
    };

    /// <summary>Writes the slot that <see cref="ItemId"/> reads for <paramref name="category"/>.</summary>
    public void SetItem(EquipmentCategory category, string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        switch (category)
        {
            case EquipmentCategory.Head:
                Head = id;
                break;
            case EquipmentCategory.Body:
                Body = id;
                break;
            case EquipmentCategory.Legs:
                Legs = id;
                break;
            default:
                Equipment = id;
                break;
        }
    }

    public CharacterSelection Copy() => (CharacterSelection)MemberwiseClone();

    /// <summary>Whether <paramref name="other"/> holds the same gender, bodies, class and items, id for id.</summary>
    public bool Matches(CharacterSelection other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Gender == other.Gender && Loadout == other.Loadout
            && string.Equals(MaleBody, other.MaleBody, StringComparison.Ordinal)
            && string.Equals(FemaleBody, other.FemaleBody, StringComparison.Ordinal)
            && string.Equals(Head, other.Head, StringComparison.Ordinal)
            && string.Equals(Body, other.Body, StringComparison.Ordinal)
            && string.Equals(Legs, other.Legs, StringComparison.Ordinal)
            && string.Equals(Equipment, other.Equipment, StringComparison.Ordinal);
    }
}
