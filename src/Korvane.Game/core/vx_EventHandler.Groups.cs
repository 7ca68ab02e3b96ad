/*
 * Splits events by area into nested groups, each with its own private Slots object and its own
 * per-engine holder. The static properties only forward to the Slots of the current engine, so
 * subscribing reads the delegate, combines it and writes the result back. Nothing in these groups
 * raises an event: a raiser reads the property and invokes what it gets, which is null while
 * nobody is subscribed. Because the setters are public, a plain assignment replaces the whole
 * subscriber list, where += extends it.
 */
using System.Numerics;
using Korvane.Platform;

public static partial class vx_EventHandler
{
    public static partial class Player
    {
        /// <summary>
        /// The fields are instance fields so that two engines in one process keep separate
        /// subscribers. Each starts as null, which means no subscriber.
        /// </summary>
        private sealed class Slots
        {
            /// <summary>
            /// The delegate type names neither number, so the raiser and the handlers have to agree
            /// on their order; swapping them still compiles.
            /// </summary>
            public Action<int, int>? onLocalHealthChanged;
            public Action<Team>? onLocalChangeTeam;
            public Action<int>? onAddedScore;
            public Action? onLocalDoubleJump;
            public Action? onLocalWeaponLoadoutReady;
            public Action? onLocalJoinAsPlayer;
            public Action<Team>? onLocalJoinTeam;
            /// <summary>
            /// As with health, the order of the two floats is a convention between raiser and
            /// handlers that the compiler cannot check.
            /// </summary>
            public Action<float, float>? onStaminaChange;
            public Action<string>? onLocalSupplyingTeammate;
            public Action? onLocalEquipamentChanged;
            public Action<PlayerClass>? onPlayerClassChanged;
            public Action<int>? onlocalPlayerReceiveDamage;
        }

        /// <summary>
        /// Hides the S of the enclosing class, just as the nested Slots hides the outer Slots.
        /// Inside this group S.Value therefore reaches the player slots; without this field the
        /// name would bind to the outer holder, which has no such members.
        /// </summary>
        private static readonly EngineLocal<Slots> S = new(() => new Slots());

        /// <summary>
        /// Adding the same handler twice makes it run twice per raise, and -= takes away one
        /// registration at a time. When the last one goes, the property reads null again, so
        /// raisers need a null check such as ?.Invoke.
        /// </summary>
        public static Action<int, int>? onLocalHealthChanged
        {
            get => S.Value.onLocalHealthChanged;
            set => S.Value.onLocalHealthChanged = value;
        }

        /// <summary>
        /// Has the same delegate type as onLocalJoinTeam but a separate slot. A handler subscribed
        /// to one is not called for the other, and mixing them up gives no compile error.
        /// </summary>
        public static Action<Team>? onLocalChangeTeam
        {
            get => S.Value.onLocalChangeTeam;
            set => S.Value.onLocalChangeTeam = value;
        }

        public static Action<int>? onAddedScore
        {
            get => S.Value.onAddedScore;
            set => S.Value.onAddedScore = value;
        }

        public static Action? onLocalDoubleJump
        {
            get => S.Value.onLocalDoubleJump;
            set => S.Value.onLocalDoubleJump = value;
        }

        public static Action? onLocalWeaponLoadoutReady
        {
            get => S.Value.onLocalWeaponLoadoutReady;
            set => S.Value.onLocalWeaponLoadoutReady = value;
        }

        /// <summary>
        /// Passes no team; a handler that needs one has to subscribe to onLocalJoinTeam, whose slot
        /// does carry it.
        /// </summary>
        public static Action? onLocalJoinAsPlayer
        {
            get => S.Value.onLocalJoinAsPlayer;
            set => S.Value.onLocalJoinAsPlayer = value;
        }

        public static Action<Team>? onLocalJoinTeam
        {
            get => S.Value.onLocalJoinTeam;
            set => S.Value.onLocalJoinTeam = value;
        }

        public static Action<float, float>? onStaminaChange
        {
            get => S.Value.onStaminaChange;
            set => S.Value.onStaminaChange = value;
        }

        public static Action<string>? onLocalSupplyingTeammate
        {
            get => S.Value.onLocalSupplyingTeammate;
            set => S.Value.onLocalSupplyingTeammate = value;
        }

        public static Action? onLocalEquipamentChanged
        {
            get => S.Value.onLocalEquipamentChanged;
            set => S.Value.onLocalEquipamentChanged = value;
        }

        public static Action<PlayerClass>? onPlayerClassChanged
        {
            get => S.Value.onPlayerClassChanged;
            set => S.Value.onPlayerClassChanged = value;
        }

        public static Action<int>? onlocalPlayerReceiveDamage
        {
            get => S.Value.onlocalPlayerReceiveDamage;
            set => S.Value.onlocalPlayerReceiveDamage = value;
        }
    }

    public static partial class Lobby
    {
        /// <summary>
        /// These slots pass no data, so a handler has to read whatever it needs, such as the new
        /// name, from elsewhere when it is called.
        /// </summary>
        private sealed class Slots
        {
            public Action? onLobbyReady;
            public Action? onBeforeJoiningRoom;
            public Action? onPlayerNameChanged;
        }

        private static readonly EngineLocal<Slots> S = new(() => new Slots());

        public static Action? onLobbyReady
        {
            get => S.Value.onLobbyReady;
            set => S.Value.onLobbyReady = value;
        }

        /// <summary>
        /// Handlers run synchronously inside the raise, and Action returns nothing, so a handler
        /// has no return value with which to refuse or delay the join.
        /// </summary>
        public static Action? onBeforeJoiningRoom
        {
            get => S.Value.onBeforeJoiningRoom;
            set => S.Value.onBeforeJoiningRoom = value;
        }

        public static Action? onPlayerNameChanged
        {
            get => S.Value.onPlayerNameChanged;
            set => S.Value.onPlayerNameChanged = value;
        }
    }

    public static partial class Match
    {
        /// <summary>
        /// Several slots here share the types Action&lt;int&gt; and Action&lt;bool&gt;, so each
        /// property must forward to the field of its own name; a wrong pairing would compile and
        /// deliver one event to the subscribers of another.
        /// </summary>
        private sealed class Slots
        {
            public Action? onMatchOver;
            public Action<int>? onMatchTimeChanged;
            public Action<bool>? onMenuActive;
            public Action<int>? onSaveMatchData;
            public Action<bool>? onSpectatorModeChanged;
            public Action<RoomLeaveCause>? onLeaveRoom;
            /// <summary>
            /// One dictionary instance goes to the handlers in turn, so an entry changed by one
            /// handler is seen by those after it and by the raiser.
            /// </summary>
            public Action<Dictionary<string, object?>>? onGameStateSync;
        }

        private static readonly EngineLocal<Slots> S = new(() => new Slots());

        public static Action? onMatchOver
        {
            get => S.Value.onMatchOver;
            set => S.Value.onMatchOver = value;
        }

        public static Action<int>? onMatchTimeChanged
        {
            get => S.Value.onMatchTimeChanged;
            set => S.Value.onMatchTimeChanged = value;
        }

        public static Action<bool>? onMenuActive
        {
            get => S.Value.onMenuActive;
            set => S.Value.onMenuActive = value;
        }

        public static Action<int>? onSaveMatchData
        {
            get => S.Value.onSaveMatchData;
            set => S.Value.onSaveMatchData = value;
        }

        public static Action<bool>? onSpectatorModeChanged
        {
            get => S.Value.onSpectatorModeChanged;
            set => S.Value.onSpectatorModeChanged = value;
        }

        public static Action<RoomLeaveCause>? onLeaveRoom
        {
            get => S.Value.onLeaveRoom;
            set => S.Value.onLeaveRoom = value;
        }

        /// <summary>
        /// A handler that wants to keep the state after the call should copy the dictionary,
        /// because it holds the same object as the raiser.
        /// </summary>
        public static Action<Dictionary<string, object?>>? onGameStateSync
        {
            get => S.Value.onGameStateSync;
            set => S.Value.onGameStateSync = value;
        }
    }

    public static partial class Weapon
    {
        /// <summary>
        /// NadeThrowData is declared in the other part of this Weapon class, which is why it needs
        /// no qualifier here.
        /// </summary>
        private sealed class Slots
        {
            public Action<vx_ProjectileBase>? onBulletFired;
            public Action<float>? onLocalReload;
            /// <summary>
            /// Only a vector is passed, so a handler learns nothing from the event about which
            /// object was hit or by whom.
            /// </summary>
            public Action<Vector3>? onBulletHit;
            public Action<NadeThrowData>? onNadeThrow;
            public Action? onLocalAmmoChanged;
            public Action<DamageData>? onExplosiveDamage;
        }

        private static readonly EngineLocal<Slots> S = new(() => new Slots());

        public static Action<vx_ProjectileBase>? onBulletFired
        {
            get => S.Value.onBulletFired;
            set => S.Value.onBulletFired = value;
        }

        public static Action<float>? onLocalReload
        {
            get => S.Value.onLocalReload;
            set => S.Value.onLocalReload = value;
        }

        public static Action<Vector3>? onBulletHit
        {
            get => S.Value.onBulletHit;
            set => S.Value.onBulletHit = value;
        }

        /// <summary>
        /// The payload is a struct, so each handler works on its own copy and setting a field in it
        /// does not reach the next handler.
        /// </summary>
        public static Action<NadeThrowData>? onNadeThrow
        {
            get => S.Value.onNadeThrow;
            set => S.Value.onNadeThrow = value;
        }

        public static Action? onLocalAmmoChanged
        {
            get => S.Value.onLocalAmmoChanged;
            set => S.Value.onLocalAmmoChanged = value;
        }

        public static Action<DamageData>? onExplosiveDamage
        {
            get => S.Value.onExplosiveDamage;
            set => S.Value.onExplosiveDamage = value;
        }
    }

    public static partial class Bots
    {
        /// <summary>
        /// onBotDeath identifies the bot by string alone, while onBotHitPlayer passes a full
        /// VEKTHitData.
        /// </summary>
        private sealed class Slots
        {
            public Action<VEKTHitData>? onBotHitPlayer;
            public Action<string>? onBotDeath;
            public Action? onBotsInitializated;
        }

        private static readonly EngineLocal<Slots> S = new(() => new Slots());

        public static Action<VEKTHitData>? onBotHitPlayer
        {
            get => S.Value.onBotHitPlayer;
            set => S.Value.onBotHitPlayer = value;
        }

        public static Action<string>? onBotDeath
        {
            get => S.Value.onBotDeath;
            set => S.Value.onBotDeath = value;
        }

        public static Action? onBotsInitializated
        {
            get => S.Value.onBotsInitializated;
            set => S.Value.onBotsInitializated = value;
        }
    }

    public static partial class Gameplay
    {
        /// <summary>
        /// Mixes plain actions with a named delegate and a function that returns an answer, so the
        /// slots here are not raised alike.
        /// </summary>
        private sealed class Slots
        {
            public Action<AirDropData>? onAirDropRequested;
            /// <summary>
            /// ItemsPickUpEvent takes one int like Action&lt;int&gt; but is a distinct type: a
            /// method or lambda converts to it, an existing Action&lt;int&gt; variable does not.
            /// </summary>
            public ItemsPickUpEvent? onPickUpHealth;
            public Func<AmmoPickUpData, bool>? onAmmoPickUp;
            public Action? onGameSettingsSaved;
            public Action? onGameSettingsReverted;
        }

        private static readonly EngineLocal<Slots> S = new(() => new Slots());

        public static Action<AirDropData>? onAirDropRequested
        {
            get => S.Value.onAirDropRequested;
            set => S.Value.onAirDropRequested = value;
        }

        public static ItemsPickUpEvent? onPickUpHealth
        {
            get => S.Value.onPickUpHealth;
            set => S.Value.onPickUpHealth = value;
        }

        /// <summary>
        /// With several handlers they run in order, but the raiser receives only the last one's
        /// answer: if the first returns true and the second false, the result is false. With none,
        /// ?.Invoke yields null and not false, so the raiser has to choose a meaning for that case.
        /// Handlers must also honour Probe in the data and take nothing when it is set.
        /// </summary>
        public static Func<AmmoPickUpData, bool>? onAmmoPickUp
        {
            get => S.Value.onAmmoPickUp;
            set => S.Value.onAmmoPickUp = value;
        }

        /// <summary>
        /// Saved and reverted are separate slots, so a screen that has to follow both outcomes
        /// subscribes to each.
        /// </summary>
        public static Action? onGameSettingsSaved
        {
            get => S.Value.onGameSettingsSaved;
            set => S.Value.onGameSettingsSaved = value;
        }

        public static Action? onGameSettingsReverted
        {
            get => S.Value.onGameSettingsReverted;
            set => S.Value.onGameSettingsReverted = value;
        }
    }
}
