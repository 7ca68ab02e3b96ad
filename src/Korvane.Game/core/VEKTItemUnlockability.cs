/// <summary>How a game item is unlocked. The item id passed in is the item's index in its catalogue.</summary>
public class VEKTItemUnlockability
{
    public UnlockabilityMethod UnlockMethod;
    public VEKTItemType ItemType;
    public int Price;
    public int UnlockAtLevel;
    /// <summary>
    /// Indexes into the game data's currency list that cannot pay for this item; empty bars none.
    /// </summary>
    public int[] NoAllowedCoins = [];

    /// <summary>
    /// Only the purchase modes, and values outside the enum, ask the database; the other modes are
    /// settled by the mode alone, and UnlockAtLevel is not read.
    /// </summary>
    public VEKTLockReason GetLockReason(int itemID) => UnlockMethod switch
    {
        UnlockabilityMethod.UnlockedByDefault or UnlockabilityMethod.LevelUpOnly => VEKTLockReason.None,
        UnlockabilityMethod.Hidden or UnlockabilityMethod.VIPOnly => VEKTLockReason.Hidden,
        _ => vx_VEKTDatabase.User.IsItemPurchased((int)ItemType, itemID) ? VEKTLockReason.None : VEKTLockReason.NoPurchased,
    };

    public bool IsUnlocked(int itemID) =>
        UnlockMethod == UnlockabilityMethod.UnlockedByDefault || GetLockReason(itemID) == VEKTLockReason.None;

    /// <summary>
    /// Values past the last named mode count as purchasable, in line with GetLockReason, which
    /// sends them to the purchase check.
    /// </summary>
    public bool CanBePurchased() => UnlockMethod is UnlockabilityMethod.PurchasedOnly
        or UnlockabilityMethod.PurchasedOrLevelUp or UnlockabilityMethod.Hidden || UnlockMethod > UnlockabilityMethod.VIPOnly;

    public bool CanBeUnlockedByLevel() => UnlockMethod is UnlockabilityMethod.LevelUpOnly
        or UnlockabilityMethod.PurchasedOrLevelUp or UnlockabilityMethod.Hidden || UnlockMethod > UnlockabilityMethod.VIPOnly;

    /// <summary>
    /// Stricter than CanBeUnlockedByLevel: a positive level is needed too, so LevelUpOnly with
    /// UnlockAtLevel 0 gives false here and true there.
    /// </summary>
    public bool AllowUnlockByLevel() => UnlockMethod is not (UnlockabilityMethod.UnlockedByDefault
        or UnlockabilityMethod.PurchasedOnly or UnlockabilityMethod.VIPOnly) && UnlockAtLevel > 0;

    public bool IsFree() => Price < 1;

    public bool IsVIPOnly() => UnlockMethod == UnlockabilityMethod.VIPOnly;

    public List<VEKTCoin> GetNoAllowedCoins()
    {
        var result = new List<VEKTCoin>();
        List<VEKTCoin>? coins = vx_GameData.Instance?.gameCoins;
        if (coins == null)
            return result;
        foreach (int id in NoAllowedCoins)
        {
            // Out-of-range ids are skipped and repeats kept: with three currencies, [1, 1, 9]
            // yields currency 1 twice.
            if (id >= 0 && id < coins.Count)
                result.Add(coins[id]);
        }
        return result;
    }

    public List<VEKTCoin> GetAllowedCoins()
    {
        var result = new List<VEKTCoin>();
        List<VEKTCoin>? coins = vx_GameData.Instance?.gameCoins;
        if (coins == null)
            return result;
        for (int id = 0; id < coins.Count; id++)
        {
            if (Array.IndexOf(NoAllowedCoins, id) < 0)
                result.Add(coins[id]);
        }
        return result;
    }

    /// <summary>
    /// A currency missing from the game data has index -1 and so passes unless -1 itself is listed;
    /// an empty list skips the lookup.
    /// </summary>
    public bool IsCoinAllowed(VEKTCoin coin) =>
        NoAllowedCoins.Length == 0 || Array.IndexOf(NoAllowedCoins, VEKTCoin.GetIndexOfCoin(coin)) < 0;

    /// <summary>
    /// Free items return 0 before the conversion, which would otherwise ask int.MaxValue of a
    /// worthless currency. Conversion rounds down: price 100 at coin value 30 costs 3 coins.
    /// </summary>
    public int GetPriceForCoins(VEKTCoin coin) => Price < 1 ? 0 : coin.DoConversion(Price);
}
