namespace Korvane.Menu;

/// <summary>
/// One avatar a player can show: its stable text id and the legacy emblem number under which the framework's
/// purchase records know it, which decide whether it is unlocked.
/// </summary>
public sealed class AvatarDefinition
{
    public string id = string.Empty;
    public string displayName = string.Empty;
    public int vektId;
    public VEKTItemUnlockability unlock = new();

    /// <summary>Free avatars are unlocked; level-only, hidden and VIP avatars never are; the rest once the framework
    /// database reports the emblem numbered <see cref="vektId"/> as purchased.</summary>
    public bool IsUnlocked() => unlock.UnlockMethod switch
    {
        UnlockabilityMethod.UnlockedByDefault => true,
        UnlockabilityMethod.LevelUpOnly or UnlockabilityMethod.Hidden or UnlockabilityMethod.VIPOnly => false,
        _ => vx_VEKTDatabase.User.IsItemPurchased((int)VEKTItemType.Emblem, vektId),
    };

    /// <summary>Hidden avatars are never listed; VIP avatars only once unlocked.</summary>
    public bool IsVisible => unlock.UnlockMethod switch
    {
        UnlockabilityMethod.Hidden => false,
        UnlockabilityMethod.VIPOnly => IsUnlocked(),
        _ => true,
    };
}
