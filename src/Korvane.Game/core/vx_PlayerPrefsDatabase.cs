/*
 * Stores a player's totals, coins, loadouts and friends in the local preference store, under keys
 * mostly built from the nickname. Reads go through GetString and GetInt, which warn and use the
 * default when the stored value has another type. Writers set their values first, then call
 * Prefs.Save once, and only then invoke the callback. Coin changes read the balance through
 * GetCoins, so an untouched currency starts from its initial coins.
 */
using Korvane.Platform;
using VEKT.Internal;

/// <summary>The player database on the device's preference store. Every change is saved when it is made.</summary>
public class vx_PlayerPrefsDatabase : vx_DatabaseBase
{
    public const string OfflinePlayerName = "Offline Player";
    public const string NoFundsWarning = "Something weird happen, funds where not verified before execute a transaction";

    public const string NegativeAmountWarning = "A currency operation with a negative amount was refused.";

    private static PreferenceStore Prefs => Engine.Current.Prefs;

    public override bool IsUserLogged() => true;

    public override string NickName => LocalPlayerLink.NickName;

    public override string GetString(string key, string defaultValue)
    {
        // Reads with two different fallbacks to detect a value of another type. Only when the key
        // exists and each call returns its own fallback is the value not a text; a stored text
        // that happens to equal one fallback fails the other comparison.
        if (Prefs.HasKey(key) && Prefs.GetString(key, "\u0001") == "\u0001" && Prefs.GetString(key, "\u0002") == "\u0002")
        {
            Log.Warning($"The stored value of '{Log.Shorten(key)}' is not a text; using the default.");
            return defaultValue;
        }
        return Prefs.GetString(key, defaultValue);
    }

    public override int GetInt(string key, int defaultValue)
    {
        int value = Prefs.GetInt(key, defaultValue);
        // A result equal to the default is ambiguous, so it is read again with ~defaultValue,
        // which always differs from it. With default 0, a stored 0 reads 0 both times, while an
        // unreadable value reads 0 and then -1 and gives the warning.
        if (value == defaultValue && Prefs.HasKey(key) && Prefs.GetInt(key, ~defaultValue) == ~defaultValue)
            Log.Warning($"The stored value of '{Log.Shorten(key)}' is not a whole number; using the default.");
        return value;
    }

    public override void SetString(string key, string value, Action<bool>? onFinish)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
        onFinish?.Invoke(true);
    }

    /// <summary>Adds the local player's match counters to the all-time totals; the override score is not used.</summary>
    public override void StorePlayerMatchStats(int overrideScore, Dictionary<string, object?>? extraProperties,
        Action<bool>? onComplete)
    {
        string nick = NickName;
        // The counters are added to the stored totals and are not reset here, so each call adds
        // the current counts again.
        AddToTotal("kills", nick, LocalPlayerLink.GetCounter("Kills"));
        AddToTotal("deaths", nick, LocalPlayerLink.GetCounter("Deaths"));
        AddToTotal("score", nick, LocalPlayerLink.GetCounter("Score"));
        AddToTotal("assists", nick, LocalPlayerLink.GetCounter("Assist"));
        if (extraProperties != null)
        {
            // Extra properties overwrite the stored value instead of adding to it, and they come
            // after the totals, so an extra named "kills" replaces the total just written. Values
            // that are neither int nor string, null included, are skipped silently.
            foreach ((string key, object? value) in extraProperties)
            {
                string prefKey = PropertiesKeys.GetUniqueKeyForPlayer(key, nick);
                if (value is int number)
                    Prefs.SetInt(prefKey, number);
                else if (value is string text)
                    Prefs.SetString(prefKey, text);
            }
        }
        Prefs.Save();
        onComplete?.Invoke(true);
    }

    /// <summary>
    /// Purchases are not looked up here, so every item is reported as not purchased.
    /// </summary>
    public override bool IsItemPurchased(int itemType, int itemID) => false;

    public override void CheckIfUserExist(string where, string index, Action<bool>? callback) => callback?.Invoke(true);

    public override int StopRecordingPlayTime()
    {
        int seconds = base.StopRecordingPlayTime();
        string key = PropertiesKeys.GetUniqueKeyForPlayer("playtime", NickName);
        // The result is the new all-time total, not the figure returned by the base method.
        int total = SaturatingAdd(GetInt(key, 0), seconds);
        Prefs.SetInt(key, total);
        Prefs.Save();
        return total;
    }

    /// <summary>Each currency keeps its own balance; <see cref="VEKTCoin.InitialCoins"/> is read while none is stored.</summary>
    public override int[] GetCoins(VEKTCoin[] coinsToGet, string endPoint, OnOperationResult? onFinish)
    {
        // Balances keep the order of coinsToGet. Reading does not write InitialCoins to the store.
        var balances = new int[coinsToGet.Length];
        for (int i = 0; i < coinsToGet.Length; i++)
            balances[i] = GetInt(CoinKey(coinsToGet[i], endPoint), coinsToGet[i].InitialCoins);
        onFinish?.Invoke(Succeeded());
        return balances;
    }

    /// <summary>An addition below zero is refused: it would take coins without the funds check of a deduction.</summary>
    public override void AddCoins(int coinsToAdd, VEKTCoin coin, OnOperationResult? onFinish)
    {
        if (coinsToAdd < 0)
        {
            Refuse(NegativeAmountWarning, onFinish);
            return;
        }
        string endPoint = NickName;
        int balance = GetCoins([coin], endPoint, null)[0];
        // Writes the full balance, so the initial coins become part of it: with InitialCoins 100,
        // nothing stored and 50 added, 150 is stored and InitialCoins is no longer read.
        Prefs.SetInt(CoinKey(coin, endPoint), SaturatingAdd(balance, coinsToAdd));
        Prefs.Save();
        onFinish?.Invoke(Succeeded());
    }

    /// <summary>A deduction that the balance cannot cover fails and leaves the balance as it was.</summary>
    public override void RemoveCoins(int coinsToRemove, VEKTCoin coin, OnOperationResult? onFinish)
    {
        if (coinsToRemove < 0)
        {
            Refuse(NegativeAmountWarning, onFinish);
            return;
        }
        string endPoint = NickName;
        int balance = GetCoins([coin], endPoint, null)[0];
        // Spending the exact balance is allowed: 50 from 50 leaves 0, while 50 from 30 would give
        // -20 and is refused before anything is written.
        if (balance - coinsToRemove < 0)
        {
            Refuse(NoFundsWarning, onFinish);
            return;
        }
        Prefs.SetInt(CoinKey(coin, endPoint), balance - coinsToRemove);
        Prefs.Save();
        onFinish?.Invoke(Succeeded());
    }

    /// <summary>A copy of the default, filled from the stored loadouts when they exist and can be read.</summary>
    public override vx_PlayerClassLoadout GetLoadout(PlayerClass loadoutSlot, vx_PlayerClassLoadout defaultLoadout)
    {
        // Works on a copy so that parsing does not change the caller's default.
        vx_PlayerClassLoadout loadout = defaultLoadout.Clone();
        string key = LoadoutsKey();
        if (!Prefs.HasKey(key))
            return loadout;
        string text = GetString(key, string.Empty);
        try
        {
            loadout.FromString(text, (int)loadoutSlot);
            return loadout;
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            // Parsing may have filled part of the first copy before it threw, so a fresh copy of
            // the default is returned. Other exception types reach the caller.
            Log.Warning($"The stored loadout of class {loadoutSlot} cannot be read ('{Log.Shorten(text)}'); using the default loadout.");
            return defaultLoadout.Clone();
        }
    }

    public override void StoreLoadouts(vx_PlayerClassLoadout[] loadouts, Action? onComplete)
    {
        // All classes share one text, joined by commas in array order. GetLoadout passes that
        // whole text to FromString with the slot's number, so separator and order must stay in
        // step with the parser.
        Prefs.SetString(LoadoutsKey(), string.Join(",", loadouts.Select(l => l.ToString())));
        Prefs.Save();
        onComplete?.Invoke();
    }

    /// <summary>The stored names; with nothing stored, the single placeholder "Null".</summary>
    public override List<string> GetFriends()
    {
        var friends = new List<string>();
        string text = GetString(FriendsKey(), "Null");
        // Splitting an empty text would give one empty name; the check makes it an empty list.
        if (text.Length > 0)
            friends.AddRange(text.Split('/'));
        return friends;
    }

    public override void StoreFriends(List<string> friends)
    {
        // The '/' must match the separator GetFriends splits on.
        Prefs.SetString(FriendsKey(), string.Join("/", friends));
        Prefs.Save();
    }

    private static OperationResult Succeeded() => new() { Success = true };

    /// <summary>
    /// Sets the new total without saving; the caller saves once after all totals. A missing total
    /// counts as 0.
    /// </summary>
    private void AddToTotal(string key, string nick, int amount)
    {
        string prefKey = PropertiesKeys.GetUniqueKeyForPlayer(key, nick);
        Prefs.SetInt(prefKey, SaturatingAdd(GetInt(prefKey, 0), amount));
    }

    // Balances and all-time totals stop at the ends of the integer range instead of wrapping to the other end.
    private static int SaturatingAdd(int total, int amount) => (int)Math.Clamp((long)total + amount, int.MinValue, int.MaxValue);

    private static string CoinKey(VEKTCoin coin, string endPoint) => coin.Key(endPoint);

    /// <summary>
    /// Logs the warning and passes the same text to the callback as the failure message. Nothing is
    /// stored.
    /// </summary>
    private static void Refuse(string warning, OnOperationResult? onFinish)
    {
        Log.Warning(warning);
        onFinish?.Invoke(new OperationResult { Message = warning, Success = false });
    }

    /// <summary>
    /// An empty nickname is replaced by OfflinePlayerName, so loadouts still get a named key; the
    /// other keys use the nickname as it is.
    /// </summary>
    private string LoadoutsKey()
    {
        string nick = NickName;
        return PropertiesKeys.GetUniqueKeyForPlayer("loadouts", string.IsNullOrEmpty(nick) ? OfflinePlayerName : nick);
    }

    private string FriendsKey() => PropertiesKeys.GetUniqueKeyForPlayer("vekt.friends", NickName);
}
