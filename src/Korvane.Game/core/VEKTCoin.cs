using System.Text;
using Korvane.Platform;

/// <summary>A currency of the game; a coin id is its index in the game data's currency list.</summary>
public class VEKTCoin
{
    public string CoinName = string.Empty;
    public string Acronym = string.Empty;

    /// <summary>Price units per coin.</summary>
    public float CoinValue = 1f;

    public int InitialCoins;
    public string Description = string.Empty;

    /// <summary>Name of the currency's icon picture.</summary>
    public string CoinIcon = string.Empty;

    /// <summary>Index of the first currency of the game data with the same <see cref="CoinName"/>; -1 when none.</summary>
    public static int GetIndexOfCoin(VEKTCoin coin)
    {
        List<VEKTCoin>? coins = vx_GameData.Instance?.gameCoins;
        return coins == null ? -1 : coins.FindIndex(c => c.CoinName == coin.CoinName);
    }

    /// <summary>The currency of the game data at <paramref name="coinID"/>; none outside the list.</summary>
    public static VEKTCoin? FromId(int coinID)
    {
        List<VEKTCoin>? coins = vx_GameData.Instance?.gameCoins;
        return coins != null && coinID >= 0 && coinID < coins.Count ? coins[coinID] : null;
    }

    public static implicit operator int(VEKTCoin coin) => GetIndexOfCoin(coin);

    /// <summary>The currency at that index of the game data's list (<see cref="FromId"/>).</summary>
    public static explicit operator VEKTCoin?(int coinID) => FromId(coinID);

    /// <summary>The player's balance of this currency; 0 when no database answers.</summary>
    public int GetCoins(string endPoint) => vx_VEKTDatabase.Coins.GetCoins([this], endPoint, null)?[0] ?? 0;

    public VEKTCoin Add(int coins, string forUser)
    {
        vx_VEKTDatabase.Coins.Add(coins, this, null);
        return this;
    }

    public VEKTCoin Deduct(int coins, string forUser)
    {
        vx_VEKTDatabase.Coins.Deduct(coins, this, null);
        return this;
    }

    /// <summary>Takes coins from the balance; false when the database refused (see
    /// <see cref="vx_VEKTDatabase.Coins.Deduct"/>), and then the balance is unchanged.</summary>
    public bool TryDeduct(int coins, string forUser) => vx_VEKTDatabase.Coins.Deduct(coins, this, null);

    /// <summary>Coins needed for a price: floor(price ÷ <see cref="CoinValue"/>), at most <see cref="int.MaxValue"/>.
    /// A currency whose coins are worth nothing (a value of 0, below 0 or not a number) can pay no price: every
    /// price then costs <see cref="int.MaxValue"/> coins.</summary>
    public int DoConversion(int realPrice)
    {
        if (!(CoinValue > 0f))
        {
            Log.Warning($"The currency {CoinName} has the coin value {CoinValue}: nothing can be paid with it.");
            return int.MaxValue;
        }
        double coins = Math.Floor(realPrice / (double)CoinValue);
        return coins >= int.MaxValue ? int.MaxValue : coins <= int.MinValue ? int.MinValue : (int)coins;
    }

    /// <summary>The preference key of this currency's balance for <paramref name="endPoint"/>: Base64 of
    /// "product.coin.name.endPoint".</summary>
    public string Key(string endPoint) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes($"{PropertiesKeys.ProductName}.coin.{CoinName}.{endPoint}"));
}
