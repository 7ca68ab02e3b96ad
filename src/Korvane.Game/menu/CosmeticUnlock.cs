namespace Korvane.Menu;

/// <summary>When an avatar or card counts as unlocked or listed, from its unlock record and the player's level.</summary>
public static class CosmeticUnlock
{
    /// <summary>
    /// Unlocked by default: always. Level only: once the level reaches the record's level (a record without a level,
    /// 0 or less, never unlocks that way). Purchased or level: either. Hidden and VIP: never. Purchased only and any
    /// other method: when <paramref name="purchased"/> answers true.
    /// </summary>
    public static bool IsUnlocked(VEKTItemUnlockability? unlock, int playerLevel, Func<bool> purchased)
    {
        ArgumentNullException.ThrowIfNull(purchased);
        if (unlock is null)
            return true;
        return unlock.UnlockMethod switch
        {
            UnlockabilityMethod.UnlockedByDefault => true,
            UnlockabilityMethod.Hidden or UnlockabilityMethod.VIPOnly => false,
            UnlockabilityMethod.LevelUpOnly => ReachedLevel(unlock, playerLevel),
            UnlockabilityMethod.PurchasedOrLevelUp => ReachedLevel(unlock, playerLevel) || purchased(),
            _ => purchased(),
        };
    }

    /// <summary>Hidden: never listed; VIP: only once unlocked, which a VIP item never is; every other method: listed.</summary>
    public static bool IsVisible(VEKTItemUnlockability? unlock) =>
        unlock?.UnlockMethod is not (UnlockabilityMethod.Hidden or UnlockabilityMethod.VIPOnly);

    private static bool ReachedLevel(VEKTItemUnlockability unlock, int playerLevel) =>
        unlock.UnlockAtLevel > 0 && playerLevel >= unlock.UnlockAtLevel;
}
