/*
 * Sets the contract for a storage back end: the abstract members must be supplied by a subclass,
 * while the virtual ones carry neutral defaults, so a back end without roles, clans or user lookup
 * can leave them alone. Slow operations report through optional callbacks. Play time is the one
 * piece of state kept here: StartRecordingPlayTime stores a stamp and StopRecordingPlayTime
 * subtracts it from the current time, so start has to be called first.
 */
using Korvane.Platform;
using VEKT.Internal;

/// <summary>The player database handler: a storage back end for statistics, loadouts, currencies and friends.</summary>
public abstract class vx_DatabaseBase
{
    public struct OperationResult
    {
        public string? Message;
        public bool Success;
    }

    public delegate void OnOperationResult(OperationResult result);

    private sealed class Clock
    {
        public float startTime;
    }

    /// <summary>
    /// Kept per engine and not per object, so database objects running under one engine share a
    /// single stamp. A new Clock holds 0, so stopping without a start counts from engine start-up.
    /// </summary>
    private static readonly EngineLocal<Clock> PlayTimeClock = new(() => new Clock());

    /// <summary>Real time since start-up at which play-time recording began.</summary>
    public static float startTime
    {
        get => PlayTimeClock.Value.startTime;
        set => PlayTimeClock.Value.startTime = value;
    }

    public abstract bool IsUserLogged();

    public abstract string NickName { get; }

    public virtual string GetRolePrefix() => string.Empty;

    public abstract string GetString(string key, string defaultValue);

    public abstract int GetInt(string key, int defaultValue);

    public abstract void SetString(string key, string value, Action<bool>? onFinish);

    public abstract void StorePlayerMatchStats(int overrideScore, Dictionary<string, object?>? extraProperties,
        Action<bool>? onComplete);

    public abstract bool IsItemPurchased(int itemType, int itemID);

    public abstract vx_PlayerClassLoadout GetLoadout(PlayerClass loadoutSlot, vx_PlayerClassLoadout defaultLoadout);

    public abstract void StoreLoadouts(vx_PlayerClassLoadout[] loadouts, Action? onComplete);

    public abstract int[] GetCoins(VEKTCoin[] coinsToGet, string endPoint, OnOperationResult? onFinish);

    public abstract void AddCoins(int coinsToAdd, VEKTCoin coin, OnOperationResult? onFinish);

    public abstract void RemoveCoins(int coinsToRemove, VEKTCoin coin, OnOperationResult? onFinish);

    public abstract List<string> GetFriends();

    public abstract void StoreFriends(List<string> friends);

    /// <summary>
    /// The default answers false at once, before the method returns, so a caller must not rely on
    /// the callback arriving later.
    /// </summary>
    public virtual void CheckIfUserExist(string where, string index, Action<bool>? callback) => callback?.Invoke(false);

    /// <summary>
    /// A second start overwrites the first stamp. Started at 12.4 and stopped at 75.1, the
    /// difference 62.7 is floored to 62; stopping leaves the stamp in place, so a later stop
    /// returns the longer total.
    /// </summary>
    public virtual void StartRecordingPlayTime() => startTime = Engine.Current.Time.RealtimeSinceStartup;

    /// <summary>Whole seconds of real time since <see cref="StartRecordingPlayTime"/>.</summary>
    public virtual int StopRecordingPlayTime() =>
        (int)MathF.Floor(Engine.Current.Time.RealtimeSinceStartup - startTime);

    public virtual void SignOut() => LocalPlayerLink.NickName = string.Empty;

    public virtual bool IsLocalInClan() => false;

    public virtual string GetClanTag() => string.Empty;
}
