/*
 * Supplies the delegate types, the data passed with events, and the methods that raise the main
 * slots. A caller passes its data to a raise method, which reads the matching property once and
 * calls the subscribers synchronously, in the order they were added; with none it does nothing. An
 * exception thrown by a subscriber skips the remaining ones and reaches the caller. UEvent stands
 * apart from this: it is an object with its own listener list, held as a field by components such
 * as vx_DestroyAfter.
 */
using System.Numerics;
using Korvane.Platform;

public static partial class vx_EventHandler
{
    public delegate void LocalKillEvent(KillInfo killInfo);

    public delegate void LocalPlayerShakeEvent(ShakerPresent present, string key, float influence);

    /// <summary>Post effects on or off: chromatic aberration, anti-aliasing, bloom, ambient occlusion, motion blur.</summary>
    public delegate void EffectChange(bool chrab, bool anti, bool bloom, bool ssao, bool motionb);

    public delegate void PickUpWeapon(GunPickUpData e);

    public delegate void EventChangeWeapon(int GunID);

    /// <summary>
    /// The values are untyped, so sender and receiver must agree on the count, order and type of
    /// the entries, and null entries are allowed.
    /// </summary>
    public delegate void ObjectsProccessorDelegate(object?[] values);

    /// <summary>A parameterless event whose listeners are set up with the scene; a field type, not a bus slot.</summary>
    public sealed class UEvent
    {
        /// <summary>
        /// The array is replaced and never changed in place. Invoke relies on this to walk a stable
        /// list while listeners come and go.
        /// </summary>
        private Action[] _listeners = [];

        /// <summary>
        /// There is no check for duplicates: a listener added twice is called twice and has to be
        /// removed twice.
        /// </summary>
        public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

        /// <summary>Removes the last registration equal to <paramref name="listener"/>.</summary>
        public void RemoveListener(Action listener)
        {
            // Delegates compare by method and target, so a new delegate made from the same method
            // on the same object is found. An unknown listener gives -1 and leaves the list as it
            // is.
            int index = Array.LastIndexOf(_listeners, listener);
            if (index < 0)
                return;
            var next = new Action[_listeners.Length - 1];
            // Copies what lies before the removed entry, then what lies after it, one place
            // further left. For [A, B, C] and index 1, the first copy moves A and the second moves
            // 3 - 1 - 1 = 1 entry, giving [A, C]. For the last entry the second copy has length 0.
            Array.Copy(_listeners, 0, next, 0, index);
            Array.Copy(_listeners, index + 1, next, index, _listeners.Length - index - 1);
            _listeners = next;
        }

        public void RemoveAllListeners() => _listeners = [];

        public void Invoke()
        {
            // The field is read once when the loop starts, so a listener added or removed by a
            // callback takes effect from the next Invoke.
            foreach (Action listener in _listeners)
                listener();
        }
    }

    /// <summary>
    /// A struct left at its default has null in KillerName despite the non-nullable type, so
    /// whoever raises the event has to fill it in.
    /// </summary>
    public struct PlayerDeathData
    {
        public VEKTPlayer Player;
        public string KillerName;
    }

    public partial struct PlayerChangeData
    {
        public string PlayerName;
        public VEKTPlayer VEKTActor;
        public bool IsAlive;

        /// <summary>The actor's network view.</summary>
        public Korvane.Relay.RelayView? NetworkView;
    }

    public struct KillAssistData
    {
        public string KilledPlayer;
    }

    /// <summary>
    /// The two flags are independent: a scene with neither controller nor manager leaves both
    /// false, so not being a lobby does not imply being a room.
    /// </summary>
    public struct NewSceneInfo
    {
        /// <summary>A lobby controller exists in the loaded scenes.</summary>
        public bool IsLobby;

        /// <summary>A match manager exists in the loaded scenes.</summary>
        public bool IsRoom;
    }

    public static partial class Weapon
    {
        public struct NadeThrowData
        {
            public int ActorID;
            public int GunID;
            public Team FromTeam;
            public bool IsRemote;
            public Transform ProjectileTransform;

            /// <summary>
            /// Looked up afresh on each read, not stored with the throw. GetWeapon answers an id
            /// outside the table with the first row, so GunID -1 yields row 0; the result is null
            /// only without game data or with an empty weapon table.
            /// </summary>
            public readonly vx_GunInfo? GunInfo => vx_GameData.Instance?.GetWeapon(GunID);
        }
    }

    public static partial class Gameplay
    {
        public delegate void ItemsPickUpEvent(int Amount);

        public struct AirDropData
        {
            public int ItemId;
            public Vector3 Position;
            public int ActorId;
            public string UniqueID;
        }

        /// <summary>
        /// Handlers receive a copy, so lowering Bullets or Projectiles does not tell the raiser how
        /// much was taken; the bool result is the only answer.
        /// </summary>
        public struct AmmoPickUpData
        {
            public WeaponSupplyingMode SupplyMode;
            public AmmoType AmmoType;
            public int GunID;
            public int Bullets;
            public int Projectiles;

            /// <summary>Only ask: a handler answers whether it would take the ammunition and takes nothing.</summary>
            public bool Probe;
        }
    }

    /// <summary>
    /// The null-conditional call covers the case without subscribers and evaluates the property a
    /// single time, so the delegate checked is also the one invoked. The other raise methods follow
    /// the same pattern.
    /// </summary>
    public static void DispatchRemotePlayerDeath(PlayerDeathData data) => onRemotePlayerDeath?.Invoke(data);

    public static void DispatchRemoteActorChange(PlayerChangeData data) => onRemoteActorChange?.Invoke(data);

    public static void CallOnMatchStart() => onMatchStart?.Invoke();

    public static void DispatchLocalAimEvent(bool isAiming) => onLocalAimChanged?.Invoke(isAiming);

    public static void DispatchGameSettingsChange() => onGameSettingsChange?.Invoke();

    public static void DispatchGamePauseEvent(bool paused) => onGamePause?.Invoke(paused);

    public static void DispatchLocalPlayerFire(int gunID) => onLocalPlayerFire?.Invoke(gunID);

    public static void DispatchLocalPlayerHitEnemy(VEKTHitData hitData) => onLocalPlayerHitEnemy?.Invoke(hitData);

    public static void DispatchMatchStateChange(MatchState state) => onMatchStateChanged?.Invoke(state);

    public static void DispatchUIMaskChange(RoomUILayers mask) => onUIMaskChanged?.Invoke(mask);

    /// <summary>
    /// Raises the event even when both states are equal, so a caller that wants only real changes
    /// has to compare them first.
    /// </summary>
    public static void DispatchLocalPlayerStateChange(PlayerState from, PlayerState to) =>
        onLocalPlayerStateChanged?.Invoke(from, to);

    public static void DispatchLocalPlayerAmmoUpdate(int newAmmocount) => onLocalPlayerAmmoUpdate?.Invoke(newAmmocount);

    public static void DispatchCoinUpdate(VEKTCoin coin) => onCoinUpdate?.Invoke(coin);

    public static void DispatchRoomPropertiesReset() => onRoomPropertiesReset?.Invoke();

    public static void DispatchLocalKillAssist(KillAssistData data) => onLocalKillAssist?.Invoke(data);

    public static void DispatchGameplayPlayerEvent(string eventID) => onGameplayPlayerEvent?.Invoke(eventID);

    /// <summary>
    /// Passes the id on without checking it against the weapon table.
    /// </summary>
    public static void ChangeWeaponEvent(int GunID) => onChangeWeapon?.Invoke(GunID);

    public static void DispatchLocalKillEvent(KillInfo killInfo) => onLocalKill?.Invoke(killInfo);

    public static void DispatchRoundEndEvent() => onRoundEnd?.Invoke();

    public static void DispatchPlayerLandEvent(float impactAmount) => onPlayerLand?.Invoke(impactAmount);

    public static void DispatchPlayerLocalDeathEvent() => onLocalPlayerDeath?.Invoke();

    public static void DispatchPlayerLocalSpawnEvent() => onLocalPlayerSpawn?.Invoke();

    /// <summary>
    /// The influence goes through unclamped, and without a subscriber the request is dropped, not
    /// queued.
    /// </summary>
    public static void DoPlayerCameraShake(ShakerPresent present, string key, float influence) =>
        onLocalPlayerShake?.Invoke(present, key, influence);

    /// <summary>
    /// The five values are given together each time, with no way to say unchanged. For example
    /// (false, true, true, false, false) asks for anti-aliasing and bloom on and the other three
    /// off.
    /// </summary>
    public static void SetEffectChange(bool chrab, bool anti, bool bloom, bool ssao, bool motionb) =>
        onEffectChange?.Invoke(chrab, anti, bloom, ssao, motionb);
}
