namespace Korvane.Game.Tests.Core;

public sealed class EventBusTests : IDisposable
{
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);
    private readonly List<string> _log = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_callback_that_unsubscribes_itself_is_still_followed_by_the_later_ones()
    {
        Action self = null!;
        self = () =>
        {
            _log.Add("self");
            vx_EventHandler.onRoundEnd -= self;
        };
        vx_EventHandler.onRoundEnd += () => _log.Add("before");
        vx_EventHandler.onRoundEnd += self;
        vx_EventHandler.onRoundEnd += () => _log.Add("after");

        vx_EventHandler.DispatchRoundEndEvent();
        vx_EventHandler.DispatchRoundEndEvent();

        Assert.Equal(["before", "self", "after", "before", "after"], _log);
    }

    [Fact]
    public void A_callback_subscribed_during_a_raise_hears_only_later_raises()
    {
        vx_EventHandler.Player.onAddedScore += points =>
        {
            _log.Add("first" + points);
            vx_EventHandler.Player.onAddedScore += more => _log.Add("added" + more);
        };

        vx_EventHandler.Player.onAddedScore?.Invoke(5);
        Assert.Equal(["first5"], _log);
    }

    [Fact]
    public void Two_subscriptions_are_called_twice_and_one_unsubscription_leaves_one()
    {
        var handler = new Counter();
        vx_EventHandler.onLocalPlayerFire += handler.Hear;
        vx_EventHandler.onLocalPlayerFire += handler.Hear;
        vx_EventHandler.DispatchLocalPlayerFire(3);
        vx_EventHandler.onLocalPlayerFire -= handler.Hear;
        vx_EventHandler.DispatchLocalPlayerFire(4);
        vx_EventHandler.onLocalPlayerFire -= handler.Hear;
        vx_EventHandler.onLocalPlayerFire -= handler.Hear;
        vx_EventHandler.DispatchLocalPlayerFire(5);

        Assert.Equal([3, 3, 4], handler.Heard);
    }

    [Fact]
    public void The_ammo_pick_up_raise_answers_with_the_last_callback()
    {
        vx_EventHandler.Gameplay.onAmmoPickUp += _ => true;
        vx_EventHandler.Gameplay.onAmmoPickUp += _ => false;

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
        vx_EventHandler.onMatchStateChanged += _ => throw new InvalidOperationException("boom");
        vx_EventHandler.onMatchStateChanged += state => _log.Add(state.ToString());

        Assert.Throws<InvalidOperationException>(() => vx_EventHandler.DispatchMatchStateChange(MatchState.Playing));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_local_notification_is_posted_by_building_it()
    {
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
        vx_EventHandler.SetEffectChange(true, false, true, false, false);
        vx_EventHandler.DispatchRemotePlayerDeath(new vx_EventHandler.PlayerDeathData
        {
            KillerName = "ana",
            Player = new VEKTPlayer { Name = "bo" },
        });

        Assert.Equal(["Running>Sliding", "TrueFalseTrueFalseFalse", "ana:bo"], _log);
    }

    [Fact]
    public void Each_engine_has_its_own_subscriptions()
    {
        vx_EventHandler.CallOnMatchStart();
        vx_EventHandler.onMatchStart += () => _log.Add("here");
        using var other = new HeadlessEngine(withContent: false, registerAssets: false);
        using (other.Engine.Enter())
        {
            Assert.Null(vx_EventHandler.onMatchStart);
            vx_EventHandler.CallOnMatchStart();
        }
        using (_game.Engine.Enter())
            vx_EventHandler.CallOnMatchStart();

        Assert.Equal(["here"], _log);
    }

    private sealed class Counter
    {
        public List<int> Heard { get; } = new();

        public void Hear(int gunId) => Heard.Add(gunId);
    }
}
