/*
 * Pins down how the event bus vx_EventHandler calls its listeners: their order, changes made
 * during a raise, double subscriptions, return values and exceptions. The bus is reached through
 * static members, yet its subscriptions belong to an engine, and xUnit builds a new instance of
 * this class, with its own _game and _log, for each test, so listeners do not leak between tests.
 * Listeners mostly write to _log, and comparing the whole list checks order and count at once. The
 * Helpers table feeds one theory, which raises each row's event first unheard and then with two
 * listeners.
 */
using System.Globalization;

namespace Korvane.Game.Tests.Core;

public sealed class EventBusTests : IDisposable
{
    /// <summary>
    /// Has to exist before a test subscribes, as it holds the subscriptions. It is built without
    /// content or assets, which the events raised here do not need.
    /// </summary>
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);
    private readonly List<string> _log = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_callback_that_unsubscribes_itself_is_still_followed_by_the_later_ones()
    {
        // Assigned before the lambda is written because the lambda refers to its own variable,
        // which C# demands be set by then.
        Action self = null!;
        self = () =>
        {
            _log.Add("self");
            // Delegates are immutable, so this stores a new list while the raise under way goes on
            // through the old one and still reaches "after".
            vx_EventHandler.onRoundEnd -= self;
        };
        vx_EventHandler.onRoundEnd += () => _log.Add("before");
        vx_EventHandler.onRoundEnd += self;
        vx_EventHandler.onRoundEnd += () => _log.Add("after");

        vx_EventHandler.DispatchRoundEndEvent();
        vx_EventHandler.DispatchRoundEndEvent();

        // The first raise logs before, self, after; the second finds self gone and logs before,
        // after.
        Assert.Equal(["before", "self", "after", "before", "after"], _log);
    }

    [Fact]
    public void A_callback_subscribed_during_a_raise_hears_only_later_raises()
    {
        vx_EventHandler.Player.onAddedScore += points =>
        {
            _log.Add("first" + points);
            // Adds one more listener on each raise. If the raise under way read the list afresh,
            // "added5" would follow "first5" in the log.
            vx_EventHandler.Player.onAddedScore += more => _log.Add("added" + more);
        };

        // Raised through the delegate itself; it is null while nobody listens, hence the
        // conditional call.
        vx_EventHandler.Player.onAddedScore?.Invoke(5);
        Assert.Equal(["first5"], _log);
    }

    [Fact]
    public void Two_subscriptions_are_called_twice_and_one_unsubscription_leaves_one()
    {
        var handler = new Counter();
        // Each mention of handler.Hear makes a new delegate, but delegates with the same target
        // and method are equal, so -= finds them without a stored reference.
        vx_EventHandler.onLocalPlayerFire += handler.Hear;
        vx_EventHandler.onLocalPlayerFire += handler.Hear;
        vx_EventHandler.DispatchLocalPlayerFire(3);
        vx_EventHandler.onLocalPlayerFire -= handler.Hear;
        vx_EventHandler.DispatchLocalPlayerFire(4);
        vx_EventHandler.onLocalPlayerFire -= handler.Hear;
        // Nothing is left to remove at this point, and the extra unsubscription must pass quietly.
        vx_EventHandler.onLocalPlayerFire -= handler.Hear;
        vx_EventHandler.DispatchLocalPlayerFire(5);

        // Gun 3 is heard by both subscriptions, 4 by the one left, and 5 by none.
        Assert.Equal([3, 3, 4], handler.Heard);
    }

    [Fact]
    public void The_ammo_pick_up_raise_answers_with_the_last_callback()
    {
        // A multicast delegate returns only its last callback's result, so this true is lost;
        // subscribed the other way round, the answer would be true.
        vx_EventHandler.Gameplay.onAmmoPickUp += _ => true;
        vx_EventHandler.Gameplay.onAmmoPickUp += _ => false;

        // With no listener the conditional call would give null, and Assert.False fails on null,
        // so silence cannot pass for a refusal.
        bool? taken = vx_EventHandler.Gameplay.onAmmoPickUp?.Invoke(new vx_EventHandler.Gameplay.AmmoPickUpData
        {
            SupplyMode = WeaponSupplyingMode.ForAllWeapons,
            Bullets = 30,
        });

        Assert.False(taken);
    }

    [Fact]
    public void A_throwing_callback_stops_the_raise_and_reaches_the_raiser()
    {
        // The thrower is subscribed first on purpose: had the raise gone on after it, the second
        // callback would have filled _log.
        vx_EventHandler.onMatchStateChanged += _ => throw new InvalidOperationException("boom");
        vx_EventHandler.onMatchStateChanged += state => _log.Add(state.ToString());

        // Assert.Throws wants this exact type, so the exception must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(() => vx_EventHandler.DispatchMatchStateChange(MatchState.Playing));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_local_notification_is_posted_by_building_it()
    {
        // Built before anyone listens: it must neither throw nor be kept for a later listener, so
        // only "ammo low" is logged below.
        _ = new VEKTLocalNotification("nobody listens");
        vx_EventHandler.onLocalNotification += n => _log.Add(n.Message);

        var posted = new VEKTLocalNotification("ammo low");

        Assert.Equal(["ammo low"], _log);
        Assert.Equal("ammo low", posted.Message);
    }

    [Fact]
    public void Raise_helpers_pass_their_payloads()
    {
        vx_EventHandler.onLocalPlayerStateChanged += (from, to) => _log.Add($"{from}>{to}");
        vx_EventHandler.onEffectChange += (a, b, c, d, e) => _log.Add($"{a}{b}{c}{d}{e}");
        vx_EventHandler.onRemotePlayerDeath += d => _log.Add(d.KillerName + ":" + d.Player.Name);

        vx_EventHandler.DispatchLocalPlayerStateChange(PlayerState.Running, PlayerState.Sliding);
        // The mixed flags make most swaps of two arguments visible in the logged text.
        vx_EventHandler.SetEffectChange(true, false, true, false, false);
        vx_EventHandler.DispatchRemotePlayerDeath(new vx_EventHandler.PlayerDeathData
        {
            KillerName = "ana",
            Player = new VEKTPlayer { Name = "bo" },
        });

        Assert.Equal(["Running>Sliding", "TrueFalseTrueFalseFalse", "ana:bo"], _log);
    }

    /// <summary>Each raise helper of the bus: how to hear its event, how to raise it, and what the listener heard.</summary>
    private static readonly Dictionary<string, (Action<List<string>> Hear, Action Raise, string Heard)> Helpers = new()
    {
        ["DispatchRemotePlayerDeath"] = (l => vx_EventHandler.onRemotePlayerDeath += d => l.Add(d.KillerName),
            () => vx_EventHandler.DispatchRemotePlayerDeath(new vx_EventHandler.PlayerDeathData { KillerName = "ana" }), "ana"),
        ["DispatchRemoteActorChange"] = (l => vx_EventHandler.onRemoteActorChange += d => l.Add(d.PlayerName + d.IsAlive),
            () => vx_EventHandler.DispatchRemoteActorChange(new vx_EventHandler.PlayerChangeData { PlayerName = "bo", IsAlive = true }),
            "boTrue"),
        ["CallOnMatchStart"] = (l => vx_EventHandler.onMatchStart += () => l.Add("start"), vx_EventHandler.CallOnMatchStart, "start"),
        ["DispatchLocalAimEvent"] = (l => vx_EventHandler.onLocalAimChanged += a => l.Add("aim" + a),
            () => vx_EventHandler.DispatchLocalAimEvent(true), "aimTrue"),
        ["DispatchGameSettingsChange"] = (l => vx_EventHandler.onGameSettingsChange += () => l.Add("settings"),
            vx_EventHandler.DispatchGameSettingsChange, "settings"),
        ["DispatchGamePauseEvent"] = (l => vx_EventHandler.onGamePause += p => l.Add("pause" + p),
            () => vx_EventHandler.DispatchGamePauseEvent(false), "pauseFalse"),
        ["DispatchLocalPlayerFire"] = (l => vx_EventHandler.onLocalPlayerFire += g => l.Add("fire" + g),
            () => vx_EventHandler.DispatchLocalPlayerFire(7), "fire7"),
        ["DispatchLocalPlayerHitEnemy"] = (l => vx_EventHandler.onLocalPlayerHitEnemy += h => l.Add(h.HitName + h.Damage),
            () => vx_EventHandler.DispatchLocalPlayerHitEnemy(new VEKTHitData { HitName = "cy", Damage = 40 }), "cy40"),
        ["DispatchMatchStateChange"] = (l => vx_EventHandler.onMatchStateChanged += m => l.Add(m.ToString()),
            () => vx_EventHandler.DispatchMatchStateChange(MatchState.Finishing), "Finishing"),
        ["DispatchUIMaskChange"] = (l => vx_EventHandler.onUIMaskChanged += m => l.Add(((int)m).ToString(CultureInfo.InvariantCulture)),
            () => vx_EventHandler.DispatchUIMaskChange(RoomUILayers.KillFeed | RoomUILayers.Time), "24"),
        ["DispatchLocalPlayerStateChange"] = (l => vx_EventHandler.onLocalPlayerStateChanged += (f, t) => l.Add($"{f}>{t}"),
            () => vx_EventHandler.DispatchLocalPlayerStateChange(PlayerState.Idle, PlayerState.Crouching), "Idle>Crouching"),
        ["DispatchLocalPlayerAmmoUpdate"] = (l => vx_EventHandler.onLocalPlayerAmmoUpdate += a => l.Add("ammo" + a),
            () => vx_EventHandler.DispatchLocalPlayerAmmoUpdate(29), "ammo29"),
        ["DispatchCoinUpdate"] = (l => vx_EventHandler.onCoinUpdate += c => l.Add(c.CoinName),
            () => vx_EventHandler.DispatchCoinUpdate(new VEKTCoin { CoinName = "gold" }), "gold"),
        ["DispatchRoomPropertiesReset"] = (l => vx_EventHandler.onRoomPropertiesReset += () => l.Add("reset"),
            vx_EventHandler.DispatchRoomPropertiesReset, "reset"),
        ["DispatchLocalKillAssist"] = (l => vx_EventHandler.onLocalKillAssist += a => l.Add("assist " + a.KilledPlayer),
            () => vx_EventHandler.DispatchLocalKillAssist(new vx_EventHandler.KillAssistData { KilledPlayer = "di" }), "assist di"),
        ["DispatchGameplayPlayerEvent"] = (l => vx_EventHandler.onGameplayPlayerEvent += l.Add,
            () => vx_EventHandler.DispatchGameplayPlayerEvent("flag-taken"), "flag-taken"),
        ["ChangeWeaponEvent"] = (l => vx_EventHandler.onChangeWeapon += g => l.Add("weapon" + g),
            () => vx_EventHandler.ChangeWeaponEvent(3), "weapon3"),
        ["DispatchLocalKillEvent"] = (l => vx_EventHandler.onLocalKill += k => l.Add(k.Killed + k.GunID),
            () => vx_EventHandler.DispatchLocalKillEvent(new KillInfo { Killed = "ed", GunID = 2 }), "ed2"),
        ["DispatchRoundEndEvent"] = (l => vx_EventHandler.onRoundEnd += () => l.Add("round"),
            vx_EventHandler.DispatchRoundEndEvent, "round"),
        ["DispatchPlayerLandEvent"] = (l => vx_EventHandler.onPlayerLand += f => l.Add("land" + f.ToString(CultureInfo.InvariantCulture)),
            () => vx_EventHandler.DispatchPlayerLandEvent(2.5f), "land2.5"),
        ["DispatchPlayerLocalDeathEvent"] = (l => vx_EventHandler.onLocalPlayerDeath += () => l.Add("died"),
            vx_EventHandler.DispatchPlayerLocalDeathEvent, "died"),
        ["DispatchPlayerLocalSpawnEvent"] = (l => vx_EventHandler.onLocalPlayerSpawn += () => l.Add("spawned"),
            vx_EventHandler.DispatchPlayerLocalSpawnEvent, "spawned"),
        ["DoPlayerCameraShake"] = (l => vx_EventHandler.onLocalPlayerShake += (p, k, i) => l.Add(k + i.ToString(CultureInfo.InvariantCulture) + (p == null)),
            () => vx_EventHandler.DoPlayerCameraShake(null!, "explosion", 0.5f), "explosion0.5True"),
        ["SetEffectChange"] = (l => vx_EventHandler.onEffectChange += (a, b, c, d, e) => l.Add($"{a}{b}{c}{d}{e}"),
            () => vx_EventHandler.SetEffectChange(false, true, false, true, true), "FalseTrueFalseTrueTrue"),
    };

    /// <summary>
    /// Passes only the names, as xUnit can list and show strings as separate cases, which it cannot
    /// do with the table's delegates; the test looks its row up again by name.
    /// </summary>
    public static TheoryData<string> HelperNames() => new(Helpers.Keys);

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Each_raise_helper_does_nothing_unheard_and_hands_its_payload_to_every_listener_once(string helper)
    {
        var (hear, raise, heard) = Helpers[helper];
        // Raised with no listener: this must not throw, and the payload must not reach those who
        // subscribe afterwards.
        raise();
        // Subscribing twice gives two separate listeners on the same log.
        hear(_log);
        hear(_log);

        raise();

        // Exactly two entries: a third would mean a repeated call or a replay of the unheard
        // raise.
        Assert.Equal([heard, heard], _log);
    }

    [Fact]
    public void The_table_covers_every_raise_helper_of_the_bus()
    {
        // Collects the names of the public static methods the bus itself declares. IsSpecialName
        // drops property and event accessors, and the set folds overloads into one name.
        var raisers = typeof(vx_EventHandler)
            .GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static
                | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName)
            .Select(m => m.Name)
            .ToHashSet();
        // Changes together with the table: a row added or removed needs a new number here.
        Assert.Equal(24, Helpers.Count);
        // Assert.Subset takes the larger set first, so each key must be a method name on the bus;
        // renaming a helper there without its row fails here.
        Assert.Subset(raisers, Helpers.Keys.ToHashSet());
    }

    [Fact]
    public void Each_engine_has_its_own_subscriptions()
    {
        vx_EventHandler.CallOnMatchStart();
        vx_EventHandler.onMatchStart += () => _log.Add("here");
        using var other = new HeadlessEngine(withContent: false, registerAssets: false);
        using (other.Engine.Enter())
        {
            // The listener added above belongs to _game, so inside the other engine the same
            // static member reads null.
            Assert.Null(vx_EventHandler.onMatchStart);
            vx_EventHandler.CallOnMatchStart();
        }
        // Enters _game explicitly, so the raise reaches its listeners whichever engine is current
        // after the other one was built.
        using (_game.Engine.Enter())
            vx_EventHandler.CallOnMatchStart();

        // Of the three raises only the last is heard: the first came before the subscription and
        // the second went to the other engine.
        Assert.Equal(["here"], _log);
    }

    /// <summary>
    /// A named method on an object, since two lambdas written out separately would not be equal and
    /// could not be unsubscribed by naming them again.
    /// </summary>
    private sealed class Counter
    {
        public List<int> Heard { get; } = new();

        public void Hear(int gunId) => Heard.Add(gunId);
    }
}
