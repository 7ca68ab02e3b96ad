using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Characters;

/// <summary>
/// The character layer's entry points: normalisation of selections onto the catalogue, the three spawn hooks and the
/// character block that rides in spawn data. Every consumer normalises first, so no id the catalogue lacks (the
/// placeholder defaults included) goes further.
/// </summary>
public static partial class CharacterGameplay
{
    private const int FilterPriority = 10;

    private static readonly EngineLocal<AccountHolder> Accounts = new(() => new AccountHolder());

    /// <summary>
    /// The open account of this program, read for the local selection; none opens the default account file on each
    /// read instead.
    /// </summary>
    public static PlayerAccountService? Account
    {
        get => Accounts.Value.Account;
        set => Accounts.Value.Account = value;
    }

    /// <summary>
    /// A normalised copy of <paramref name="value"/> (the argument is never changed): an undefined gender becomes Male;
    /// each gender's body is kept when the catalogue has a body of that gender with that exact id, else it becomes the
    /// first body of the gender; each item is kept when an item of its category with that id supports the gender, else
    /// it becomes the category's first none item for the gender; a class without a preview becomes the first
    /// preview's class. Without a catalogue the copy is returned as it is.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue has no body of a gender, or no none item of a
    /// category for the selected gender.</exception>
    public static CharacterSelection Normalize(CharacterSelection value) => Normalize(value, CharacterGameplayData.Catalogue, null);

    /// <summary>As <see cref="Normalize(CharacterSelection)"/>, onto <paramref name="catalogue"/> (none: a copy).</summary>
    public static CharacterSelection Normalize(CharacterSelection value, CharacterMenuData? catalogue) => Normalize(value, catalogue, null);

    /// <summary>As <see cref="Normalize(CharacterSelection)"/>, adding the names of the fields it replaced.</summary>
    private static CharacterSelection Normalize(CharacterSelection value, CharacterMenuData? catalogue, List<string>? replaced)
    {
        ArgumentNullException.ThrowIfNull(value);
        CharacterSelection copy = value.Copy();
        if (catalogue is null)
            return copy;

        if (!Enum.IsDefined(copy.Gender))
        {
            copy.Gender = CharacterGender.Male;
            replaced?.Add("gender");
        }
        string maleBody = BodyFor(catalogue, CharacterGender.Male, copy.MaleBody);
        string femaleBody = BodyFor(catalogue, CharacterGender.Female, copy.FemaleBody);
        if (!string.Equals(maleBody, copy.MaleBody, StringComparison.Ordinal))
            replaced?.Add("maleBody");
        if (!string.Equals(femaleBody, copy.FemaleBody, StringComparison.Ordinal))
            replaced?.Add("femaleBody");
        copy.MaleBody = maleBody;
        copy.FemaleBody = femaleBody;

        foreach (EquipmentCategory category in Categories)
        {
            string id = copy.ItemId(category);
            if (HasItem(catalogue, category, id, copy.Gender))
                continue;
            copy.SetItem(category, NoneItem(catalogue, category, copy.Gender));
            replaced?.Add(category.ToString());
        }

        if (!HasLoadout(catalogue, copy.Loadout) && Array.Find(catalogue.loadouts, static l => l is not null) is { } first)
        {
            copy.Loadout = first.playerClass;
            replaced?.Add("loadout");
        }
        return copy;
    }

    // Every spawn's selection is checked: a plain search, with no closure made for it.
    private static bool HasLoadout(CharacterMenuData catalogue, PlayerClass loadout)
    {
        foreach (var l in catalogue.loadouts)
        {
            if (l is not null && l.playerClass == loadout)
                return true;
        }
        return false;
    }

    private static readonly EquipmentCategory[] Categories =
        [EquipmentCategory.Head, EquipmentCategory.Body, EquipmentCategory.Legs, EquipmentCategory.Equipment];

    private static string BodyFor(CharacterMenuData catalogue, CharacterGender gender, string? stored)
    {
        BodyDefinition? firstOfGender = null;
        foreach (BodyDefinition? body in catalogue.bodies)
        {
            if (body is null || body.gender != gender)
                continue;
            if (string.Equals(body.id, stored, StringComparison.Ordinal))
                return body.id;
            firstOfGender ??= body;
        }
        return firstOfGender?.id ?? throw new InvalidOperationException("Missing bodies for " + gender);
    }

    private static bool HasItem(CharacterMenuData catalogue, EquipmentCategory category, string? id, CharacterGender gender)
    {
        foreach (EquipmentItemData? item in catalogue.items)
        {
            if (item is not null && item.category == category && item.Supports(gender)
                && string.Equals(item.id, id, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private static string NoneItem(CharacterMenuData catalogue, EquipmentCategory category, CharacterGender gender)
    {
        foreach (EquipmentItemData? item in catalogue.items)
        {
            if (item is not null && item.category == category && item.isNone && item.Supports(gender))
                return item.id;
        }
        throw new InvalidOperationException($"No {category} none item for {gender}");
    }

    private sealed class AccountHolder
    {
        public PlayerAccountService? Account;
    }
}
