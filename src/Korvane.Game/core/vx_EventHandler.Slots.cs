/*
 * Stores the events that belong to the bus as a whole and not to one of its nested groups. A
 * subscriber adds its callback through a static property, which reads and writes the same-named
 * field in the Slots object of the current engine. The Dispatch and similar methods in the other
 * part of the class read that property and invoke the result. Delegates are immutable, so
 * subscribing stores a new combined delegate and leaves one that is already being invoked
 * unchanged.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>The framework's bus of typed events. Every slot lives per engine; subscribe with +=, unsubscribe with -=.
/// A raise calls the callbacks subscribed when it began, so a callback may subscribe or unsubscribe during it.</summary>
public static partial class vx_EventHandler
{
    /// <summary>
    /// A new event needs a field here and a property below that forwards to it. Both accessors must
    /// name the same field, since many fields share a type and a mismatch would compile.
    /// </summary>
    private sealed class Slots
    {
        /// <summary>
        /// The named delegate types give their parameters names, but they do not mix with an Action
        /// of the same shape.
        /// </summary>
        public LocalKillEvent? onLocalKill;
        public Action? onRoundEnd;
        public Action<float>? onPlayerLand;
        public Action? onLocalPlayerDeath;
        public Action<PlayerDeathData>? onRemotePlayerDeath;
        public Action<PlayerDeathData>? onPlayerDeath;
        public Action? onLocalPlayerSpawn;
        public LocalPlayerShakeEvent? onLocalPlayerShake;
        public EffectChange? onEffectChange;
        public PickUpWeapon? onPickUpGun;
        public EventChangeWeapon? onChangeWeapon;
        public Action<PlayerChangeData>? onRemoteActorChange;
        public Action? onMatchStart;
        public Action<bool>? onLocalAimChanged;
        public Action? onGameSettingsChange;
        public Action<bool>? onGamePause;
        public Action<int>? onLocalPlayerFire;
        public Action<VEKTHitData>? onLocalPlayerHitEnemy;
        public Action<MatchState>? onMatchStateChanged;
        public Action<RoomUILayers>? onUIMaskChanged;
        public Action<VEKTLocalNotification>? onLocalNotification;
        public Action<PlayerState, PlayerState>? onLocalPlayerStateChanged;
        public Action<int>? onLocalPlayerAmmoUpdate;
        public Action<VEKTCoin>? onCoinUpdate;
        public Action? onRoomPropertiesReset;
        public Action<KillAssistData>? onLocalKillAssist;
        public Action<NewSceneInfo>? onSceneLoaded;
        public Action<string>? onGameplayPlayerEvent;
    }

    /// <summary>
    /// The factory supplies an engine with an empty Slots, so subscribers added under one engine
    /// are not called by a raise under another.
    /// </summary>
    private static readonly EngineLocal<Slots> S = new(() => new Slots());

    public static LocalKillEvent? onLocalKill
    {
        get => S.Value.onLocalKill;
        set => S.Value.onLocalKill = value;
    }

    public static Action? onRoundEnd
    {
        get => S.Value.onRoundEnd;
        set => S.Value.onRoundEnd = value;
    }

    public static Action<float>? onPlayerLand
    {
        get => S.Value.onPlayerLand;
        set => S.Value.onPlayerLand = value;
    }

    public static Action? onLocalPlayerDeath
    {
        get => S.Value.onLocalPlayerDeath;
        set => S.Value.onLocalPlayerDeath = value;
    }

    /// <summary>
    /// DispatchRemotePlayerDeath raises only this slot. It does not also raise onPlayerDeath,
    /// although both take the same data, so a handler on one does not hear the other through that
    /// call.
    /// </summary>
    public static Action<PlayerDeathData>? onRemotePlayerDeath
    {
        get => S.Value.onRemotePlayerDeath;
        set => S.Value.onRemotePlayerDeath = value;
    }

    public static Action<PlayerDeathData>? onPlayerDeath
    {
        get => S.Value.onPlayerDeath;
        set => S.Value.onPlayerDeath = value;
    }

    public static Action? onLocalPlayerSpawn
    {
        get => S.Value.onLocalPlayerSpawn;
        set => S.Value.onLocalPlayerSpawn = value;
    }

    public static LocalPlayerShakeEvent? onLocalPlayerShake
    {
        get => S.Value.onLocalPlayerShake;
        set => S.Value.onLocalPlayerShake = value;
    }

    /// <summary>
    /// Takes five bools by position, so a handler with its parameters in another order compiles and
    /// switches the wrong effects.
    /// </summary>
    public static EffectChange? onEffectChange
    {
        get => S.Value.onEffectChange;
        set => S.Value.onEffectChange = value;
    }

    public static PickUpWeapon? onPickUpGun
    {
        get => S.Value.onPickUpGun;
        set => S.Value.onPickUpGun = value;
    }

    public static EventChangeWeapon? onChangeWeapon
    {
        get => S.Value.onChangeWeapon;
        set => S.Value.onChangeWeapon = value;
    }

    public static Action<PlayerChangeData>? onRemoteActorChange
    {
        get => S.Value.onRemoteActorChange;
        set => S.Value.onRemoteActorChange = value;
    }

    public static Action? onMatchStart
    {
        get => S.Value.onMatchStart;
        set => S.Value.onMatchStart = value;
    }

    public static Action<bool>? onLocalAimChanged
    {
        get => S.Value.onLocalAimChanged;
        set => S.Value.onLocalAimChanged = value;
    }

    /// <summary>
    /// Tells only that something changed; handlers have to read the current settings again for
    /// themselves.
    /// </summary>
    public static Action? onGameSettingsChange
    {
        get => S.Value.onGameSettingsChange;
        set => S.Value.onGameSettingsChange = value;
    }

    public static Action<bool>? onGamePause
    {
        get => S.Value.onGamePause;
        set => S.Value.onGamePause = value;
    }

    public static Action<int>? onLocalPlayerFire
    {
        get => S.Value.onLocalPlayerFire;
        set => S.Value.onLocalPlayerFire = value;
    }

    public static Action<VEKTHitData>? onLocalPlayerHitEnemy
    {
        get => S.Value.onLocalPlayerHitEnemy;
        set => S.Value.onLocalPlayerHitEnemy = value;
    }

    /// <summary>
    /// Passes the new state alone, unlike onLocalPlayerStateChanged, so a handler that compares
    /// with the previous state has to remember it.
    /// </summary>
    public static Action<MatchState>? onMatchStateChanged
    {
        get => S.Value.onMatchStateChanged;
        set => S.Value.onMatchStateChanged = value;
    }

    public static Action<RoomUILayers>? onUIMaskChanged
    {
        get => S.Value.onUIMaskChanged;
        set => S.Value.onUIMaskChanged = value;
    }

    public static Action<VEKTLocalNotification>? onLocalNotification
    {
        get => S.Value.onLocalNotification;
        set => S.Value.onLocalNotification = value;
    }

    /// <summary>
    /// The old state comes first and the new one second, as DispatchLocalPlayerStateChange passes
    /// them. Both have the same type, so a handler that swaps them still compiles.
    /// </summary>
    public static Action<PlayerState, PlayerState>? onLocalPlayerStateChanged
    {
        get => S.Value.onLocalPlayerStateChanged;
        set => S.Value.onLocalPlayerStateChanged = value;
    }

    public static Action<int>? onLocalPlayerAmmoUpdate
    {
        get => S.Value.onLocalPlayerAmmoUpdate;
        set => S.Value.onLocalPlayerAmmoUpdate = value;
    }

    /// <summary>
    /// Passes the coin but no amount, so a handler that shows a balance has to fetch it.
    /// </summary>
    public static Action<VEKTCoin>? onCoinUpdate
    {
        get => S.Value.onCoinUpdate;
        set => S.Value.onCoinUpdate = value;
    }

    public static Action? onRoomPropertiesReset
    {
        get => S.Value.onRoomPropertiesReset;
        set => S.Value.onRoomPropertiesReset = value;
    }

    public static Action<KillAssistData>? onLocalKillAssist
    {
        get => S.Value.onLocalKillAssist;
        set => S.Value.onLocalKillAssist = value;
    }

    public static Action<NewSceneInfo>? onSceneLoaded
    {
        get => S.Value.onSceneLoaded;
        set => S.Value.onSceneLoaded = value;
    }

    /// <summary>
    /// One slot serves many kinds of event, told apart by the string. Each subscriber is called for
    /// each id raised, so it has to compare the id and ignore those it does not know.
    /// </summary>
    public static Action<string>? onGameplayPlayerEvent
    {
        get => S.Value.onGameplayPlayerEvent;
        set => S.Value.onGameplayPlayerEvent = value;
    }
}
