using VEKT.Internal;

/// <summary>
/// The player database facade: forwards to the handler of the global references and answers with a neutral value
/// when none is configured.
/// </summary>
public static class vx_VEKTDatabase
{
    private static vx_DatabaseBase? Handler => vx_GlobalReferences.DatabaseBase;

    public static bool IsUserLogged => Handler?.IsUserLogged() ?? false;

    public static vx_DatabaseBase? DatabaseHandler => Handler;

    /// <summary>The preference store keeps nothing on a server; onFinish is not called.</summary>
    public static void SyncDataFromServer(Action? onFinish)
    {
    }

    public static string GetString(string key, string defaultValue) =>
        Handler is { } handler ? handler.GetString(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Handler is { } handler ? handler.GetInt(key, defaultValue) : defaultValue;

    public static void SetString(string key, string value, Action<bool>? onFinish) =>
        Handler?.SetString(key, value, onFinish);

    public static class User
    {
        public static string NickName => Handler is { } handler ? handler.NickName : LocalPlayerLink.NickName;

        public static string GetRolePrefix() => Handler?.GetRolePrefix() ?? string.Empty;

        public static void StorePlayerMatchStats(int overrideScore, Dictionary<string, object?>? extraProperties,
            Action<bool>? onComplete) => Handler?.StorePlayerMatchStats(overrideScore, extraProperties, onComplete);

        public static bool IsItemPurchased(int itemType, int itemID) => Handler?.IsItemPurchased(itemType, itemID) ?? false;

        public static vx_PlayerClassLoadout GetLoadout(PlayerClass loadoutSlot, vx_PlayerClassLoadout defaultLoadout) =>
            Handler is { } handler ? handler.GetLoadout(loadoutSlot, defaultLoadout) : defaultLoadout;

        public static void StoreLoadouts(vx_PlayerClassLoadout[] loadouts, Action? onComplete) =>
            Handler?.StoreLoadouts(loadouts, onComplete);

        public static void SignOut() => Handler?.SignOut();
    }

    public static class Users
    {
        public static void CheckIfUserExist(string where, string index, Action<bool>? callback) =>
            Handler?.CheckIfUserExist(where, index, callback);
    }

    public static class Coins
    {
        public static int[]? GetCoins(VEKTCoin[] coinsToGet, string endPoint, vx_DatabaseBase.OnOperationResult? onFinish) =>
            Handler?.GetCoins(coinsToGet, endPoint, onFinish);

        public static void Add(int coinsToAdd, VEKTCoin coin, vx_DatabaseBase.OnOperationResult? onFinish) =>
            Handler?.AddCoins(coinsToAdd, coin, onFinish);

        /// <summary>Takes coins from the balance. True when the handler took them before returning; false when it
        /// refused (the balance cannot cover them, a negative amount), when there is no handler, and while a handler
        /// that answers later has not answered (<paramref name="onFinish"/> hears that answer).</summary>
        public static bool Deduct(int coinsToRemove, VEKTCoin coin, vx_DatabaseBase.OnOperationResult? onFinish)
        {
            if (Handler is not { } handler)
                return false;
            bool taken = false;
            handler.RemoveCoins(coinsToRemove, coin, result =>
            {
                taken = result.Success;
                onFinish?.Invoke(result);
            });
            return taken;
        }
    }

    public static class Friends
    {
        public static List<string> GetFriends() => Handler?.GetFriends() ?? new List<string>();

        public static void StoreFriends(List<string> friends) => Handler?.StoreFriends(friends);
    }

    public static class PlayTime
    {
        public static void StartRecordingTime() => Handler?.StartRecordingPlayTime();

        public static int StopRecordingPlayTime() => Handler?.StopRecordingPlayTime() ?? 0;
    }

    public static class Clan
    {
        public static bool IsLocalInClan() => Handler?.IsLocalInClan() ?? false;

        public static string GetClanTag() => Handler?.GetClanTag() ?? string.Empty;
    }
}
