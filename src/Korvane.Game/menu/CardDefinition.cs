namespace Korvane.Menu;

/// <summary>
/// One calling card a player can show: its stable text id and the legacy calling-card number (−1 for none) under
/// which the framework's purchase records know it.
/// </summary>
public sealed class CardDefinition
{
    public string id = string.Empty;
    public string displayName = string.Empty;
    public int vektId = -1;
    public VEKTItemUnlockability unlock = new() { ItemType = VEKTItemType.CallingCard };

    /// <summary>Free cards are unlocked; level-only, hidden and VIP cards never are; the rest once the framework
    /// database reports the calling card numbered <see cref="vektId"/> (0 or more) as purchased.</summary>
    public bool IsUnlocked() => unlock.UnlockMethod switch
    {
        UnlockabilityMethod.UnlockedByDefault => true,
        UnlockabilityMethod.LevelUpOnly or UnlockabilityMethod.Hidden or UnlockabilityMethod.VIPOnly => false,
        _ => vektId >= 0 && vx_VEKTDatabase.User.IsItemPurchased((int)VEKTItemType.CallingCard, vektId),
    };

    /// <summary>Hidden cards are never listed; VIP cards only once unlocked.</summary>
    public bool IsVisible => unlock.UnlockMethod switch
    {
        UnlockabilityMethod.Hidden => false,
        UnlockabilityMethod.VIPOnly => IsUnlocked(),
        _ => true,
    };
}
