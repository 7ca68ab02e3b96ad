/*
 * Runs two or three game clients in one process and checks what each makes of the events, remote
 * calls and player or room properties the others send. A test opens a room with NetworkedGames,
 * registers handlers, sends from one client, pumps the network with Until until a condition holds,
 * and then asserts. Handlers have to be in place before the send, because the tests wait on what
 * they collect. Code that depends on the current client, such as LocalPlayer or scene objects,
 * runs inside that client's Do or In. Waits with For after an Until give surplus or forbidden
 * deliveries time to show up.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>Raised events between real game clients over loopback UDP: receivers, senders, record types, kicks.</summary>
public class RaisedEventTests
{
    /// <summary>
    /// One list is shared by the handlers of several clients, so a single count covers them all and
    /// the list keeps arrival order across clients. The sender is taken from the relay event, not
    /// from the table, so a test can tell the true sender from anything the payload claims.
    /// </summary>
    private sealed class Received
    {
        public readonly List<(string Who, PropertyTable Data, int Sender)> Calls = new();

        public Action<PropertyTable, RelayEvent> For(string who) => (data, e) => Calls.Add((who, data, e.SenderActorNumber));
    }

    [Fact]
    public void An_event_reaches_every_client_sender_included_with_the_true_sender_and_only_its_code()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        var got = new Received();
        c[0].Facade.AddCallback(PropertiesKeys.WeaponPickUpEvent, got.For("ana 113"));
        // This handler listens for another event code and must stay silent; if codes were mixed
        // up, its label would turn up among the calls.
        c[0].Facade.AddCallback(PropertiesKeys.NetworkItemInstance, got.For("ana 111"));
        c[1].Facade.AddCallback(PropertiesKeys.WeaponPickUpEvent, got.For("ben 113"));

        Assert.True(c[1].Facade.SendDataOverNetwork(PropertiesKeys.WeaponPickUpEvent, new PropertyTable { ["id"] = 7 }));
        games.Until(() => got.Calls.Count == 2, "both clients receive the event");
        // Until stops as soon as two calls are in, so this extra time is what would reveal a
        // third, duplicate delivery.
        games.For(50);

        // The labels are sorted because the order in which two clients receive the same event is
        // not part of the rule being tested.
        Assert.Equal(new[] { "ana 113", "ben 113" }, got.Calls.Select(x => x.Who).Order());
        Assert.All(got.Calls, x => Assert.Equal(c[1].Actor, x.Sender));
        Assert.All(got.Calls, x => Assert.Equal(7, x.Data["id"]));
    }

    [Fact]
    public void Hit_and_shot_records_travel_as_their_own_types_and_a_malformed_record_is_dropped_with_a_warning()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        var got = new List<PropertyTable>();
        c[1].Facade.AddCallback(PropertiesKeys.EventItemSync, got.Add);
        int anaView = games.Body(c[0]);
        var hit = new DamageData { Damage = 40, From = "ana", HitPoint = new Vector3(1, 2, 3), ActorViewID = anaView };
        var shot = new BulletData { Damage = 12.5f, Speed = 300, ActorViewID = anaView };

        using LogCapture log = Log.Capture();
        // Three bytes under the hit record's type code cannot form a hit, whose shortest layout is
        // 41 bytes. The raw value is raised through the client itself, since a real DamageData
        // would be serialized correctly.
        var forged = new PropertyTable { ["hit"] = new RelayCustomValue(DamageData.TypeCode, [1, 2, 3]) };
        // A true result only says that the event was sent. The refusal happens later, when a
        // receiver tries to decode the record.
        Assert.True(c[0].Client.RaiseEvent(PropertiesKeys.EventItemSync, forged, vx_RelayNetwork.EventsAll, RelayDelivery.Reliable));
        c[0].Facade.SendDataOverNetwork(PropertiesKeys.EventItemSync, new PropertyTable { ["hit"] = hit, ["shot"] = shot });
        games.Until(() => got.Count == 1, "the well-formed event arrives");
        games.For(50);

        // Two events were sent under this code and one may reach the callback, so Single also
        // proves that the malformed one was dropped whole rather than handed over with a missing
        // entry.
        PropertyTable data = Assert.Single(got);
        DamageData receivedHit = Assert.IsType<DamageData>(data["hit"]);
        Assert.Equal((40, "ana", new Vector3(1, 2, 3), anaView), (receivedHit.Damage, receivedHit.From, receivedHit.HitPoint, receivedHit.ActorViewID));
        BulletData receivedShot = Assert.IsType<BulletData>(data["shot"]);
        // The sender never set isNetwork, and the shot layout has no field for it; the receiver
        // sets it while decoding because the view named is not its own.
        Assert.Equal((12.5f, 300f, true, anaView), (receivedShot.Damage, receivedShot.Speed, receivedShot.isNetwork, receivedShot.ActorViewID));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("malformed"));
    }

    [Fact]
    public void A_record_naming_the_receivers_own_view_is_a_remote_copy_without_a_shooter()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        int anaView = games.Body(c[0]);
        int benView = games.Body(c[1]);
        // Decoding compares a record's view id with this value, so it has to be set before the
        // events are sent; without it ana would not recognise her own view.
        c[0].Do(() => vx_VEKT.LocalPlayer.ViewID = anaView);
        var got = new List<(PropertyTable Data, int Sender)>();
        c[0].Facade.AddCallback(PropertiesKeys.EventItemSync, (PropertyTable data, RelayEvent e) => got.Add((data, e.SenderActorNumber)));
        // The number n identifies the event on arrival. The hit sits inside an array so that the
        // check is shown to reach nested records as well as direct table values.
        PropertyTable Records(int n, int view) => new()
        {
            ["n"] = n,
            ["shot"] = new BulletData { Damage = 30, ActorViewID = view, IsLocalPlayer = true },
            ["hits"] = new object?[] { new DamageData { Damage = 30, ActorViewID = view } },
        };

        using LogCapture log = Log.Capture();
        // This event carries two records that name ana's view although ben sends them. Each is
        // reported on both receiving clients, which makes 2 x 2 = 4 warnings in the last wait.
        c[1].Facade.SendDataOverNetwork(PropertiesKeys.EventItemSync, Records(0, anaView));
        c[1].Facade.SendDataOverNetwork(PropertiesKeys.EventItemSync, Records(1, benView));
        c[0].Facade.SendDataOverNetwork(PropertiesKeys.EventItemSync, Records(2, anaView));
        games.Until(() => got.Count == 3, "the three events arrive at ana");

        (BulletData Shot, DamageData Hit) On(int n)
        {
            // Events from two senders may arrive interleaved, so they are looked up by n and not
            // by position.
            PropertyTable data = got.Single(x => Equals(x.Data["n"], n)).Data;
            return ((BulletData)data["shot"]!, (DamageData)((object?[])data["hits"]!)[0]!);
        }
        var forged = On(0);
        // Ben named ana's view, so the shot loses its shooter: the id becomes -1 and the
        // IsLocalPlayer flag that ben set is cleared. A hit is marked with 0 instead.
        Assert.Equal((true, -1, false), (forged.Shot.isNetwork, forged.Shot.ActorViewID, forged.Shot.IsLocalPlayer));
        Assert.Equal(0, forged.Hit.ActorViewID);
        Assert.False(c[0].In(() => forged.Hit.FromLocalPlayer()));
        // Ben naming his own view is legitimate, so the id survives and the shot is simply a
        // remote copy.
        var bens = On(1);
        Assert.Equal((true, benView), (bens.Shot.isNetwork, bens.Shot.ActorViewID));
        Assert.Equal(benView, bens.Hit.ActorViewID);
        // Ana's own event also comes back to her. Sender and view agree here, so her records keep
        // the id and count as local, which shows that the check does not reject every record
        // naming her view.
        var own = On(2);
        Assert.Equal((false, anaView), (own.Shot.isNetwork, own.Shot.ActorViewID));
        Assert.True(c[0].In(() => own.Hit.FromLocalPlayer()));
        // The forged pair warns on both clients that receive it, ben (its sender) included.
        games.Until(() => log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains($"view {anaView}")) == 4,
            "both receivers warn about the forged records");
    }

    [Fact]
    public void A_remote_call_naming_the_receivers_own_view_hands_over_a_remote_copy_without_a_shooter()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        int anaView = games.Body(c[0]);
        int benView = games.Body(c[1]);
        c[0].Do(() => vx_VEKT.LocalPlayer.ViewID = anaView);
        // Each client builds its own copy of a networked object from the template name, so both
        // engines need the template before ben instantiates it.
        foreach (GameClient client in c)
            client.Engine.Templates.Register("Gun", () => new SceneObject("Gun", typeof(RelayView), typeof(ShotTaker)));
        RelayView gun = c[1].In(() => RelayNetwork.Instantiate("Gun", Vector3.Zero, Quaternion.Identity, 0, [])!.GetComponent<RelayView>()!);
        // The calls below are observed on ana's copy of the gun, so that copy has to exist first.
        games.Until(() => c[0].In(() => RelayNetwork.FindView(gun.ViewId)) != null, "ben's gun reaches ana");
        ShotTaker onAna = c[0].In(() => RelayNetwork.FindView(gun.ViewId)!.GetComponent<ShotTaker>()!);

        // Others leaves ben out, so only ana's component collects shots: first one that borrows
        // her view, then one with ben's own.
        c[1].Do(() =>
        {
            gun.Call(nameof(ShotTaker.Shoot), CallTarget.Others, new BulletData { Damage = 30, ActorViewID = anaView });
            gun.Call(nameof(ShotTaker.Shoot), CallTarget.Others, new BulletData { Damage = 30, ActorViewID = benView });
        });
        games.Until(() => onAna.Shots.Count == 2, "both shots reach ana");

        // Reading by index relies on two calls from one client on one view arriving in the order
        // they were sent.
        Assert.Equal((true, -1), (onAna.Shots[0].isNetwork, onAna.Shots[0].ActorViewID));
        Assert.Equal((true, benView), (onAna.Shots[1].isNetwork, onAna.Shots[1].ActorViewID));
    }

    /// <summary>
    /// Stands in for a weapon script. RemoteCall lets the relay invoke Shoot by name, and the list
    /// keeps each record exactly as it was handed over after decoding.
    /// </summary>
    private sealed class ShotTaker : Component
    {
        public readonly List<BulletData> Shots = new();

        [RemoteCall]
        public void Shoot(BulletData shot) => Shots.Add(shot);
    }

    [Fact]
    public void A_kill_feed_line_reaches_the_feed_with_the_sender_the_server_stamped()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        // The component is created inside ana's client so that it belongs to her engine; the test
        // registers no callback of its own for the event.
        var feed = c[0].In(() => new SceneObject("Kill feed").AddComponent<RecordingKillFeed>());

        // The payload says "ana" while ben sends it, so the assertion can tell the text in the
        // table from the sender stamped on the event.
        c[1].Facade.SendDataOverNetwork(PropertiesKeys.KillFeedEvent, new PropertyTable { ["killer"] = "ana" });
        games.Until(() => feed.Lines.Count == 1, "the line arrives");

        Assert.Equal(("ana", c[1].Actor), (feed.Lines[0].Data["killer"], feed.Lines[0].Sender));
    }

    [Fact]
    public void An_event_for_one_player_reaches_that_player_alone_with_the_true_sender()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben", "cid");
        var got = new Received();
        c[0].Facade.AddCallback(PropertiesKeys.VoteEvent, got.For("ana"));
        c[1].Facade.AddCallback(PropertiesKeys.VoteEvent, got.For("ben"));
        c[2].Facade.AddCallback(PropertiesKeys.VoteEvent, got.For("cid"));
        // The target is ben's player object as ana's room knows it, because ana is the one
        // sending.
        RelayPlayer ben = c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;

        Assert.True(c[0].Facade.SendDataOverNetworkToPlayer(PropertiesKeys.VoteEvent, new PropertyTable { ["vote"] = 1 }, ben));
        games.Until(() => got.Calls.Count == 1, "ben receives the event");
        // This broadcast follows the private event as a marker. One private delivery plus three
        // broadcast ones gives 4; a stray private copy would be counted as well and show in the
        // last assertion.
        c[1].Facade.SendDataOverNetwork(PropertiesKeys.VoteEvent, new PropertyTable { ["vote"] = 2 });
        games.Until(() => got.Calls.Count == 4, "the event to everyone arrives everywhere");

        Assert.Equal(("ben", 1, c[0].Actor), (got.Calls[0].Who, got.Calls[0].Data["vote"], got.Calls[0].Sender));
        Assert.Equal(1, got.Calls.Count(x => Equals(x.Data["vote"], 1)));
    }

    [Fact]
    public void A_kick_is_obeyed_only_when_it_comes_from_the_master_client()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("master", "ben", "cid");
        // Each kicker needs the victim's player object from its own room, so ben is looked up
        // through cid and cid through the master.
        RelayPlayer ben = c[2].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;
        RelayPlayer cid = c[0].Client.CurrentRoom!.GetPlayer(c[2].Actor)!;

        using (LogCapture log = Log.Capture())
        {
            c[2].Do(() => vx_RelayNetwork.KickPlayer(ben));
            games.Until(() => log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("not the master client")),
                "the forged kick arrives");
            // The warning shows that the kick arrived; the extra time would let a wrongly obeyed
            // kick take effect before the checks.
            games.For(100);
            Assert.True(c[1].Client.InRoom);
            Assert.Equal(0, c[1].Engine.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey));
        }

        c[0].Do(() => vx_RelayNetwork.KickPlayer(cid));
        games.Until(() => !c[2].Client.InRoom, "the kicked player leaves");
        // An obeyed kick also leaves a 1 in the victim's own preferences, whereas the refused kick
        // above left ben's at 0.
        Assert.Equal(1, c[2].Engine.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey));
        Assert.True(c[1].Client.InRoom);
    }

    [Fact]
    public void A_counter_the_local_player_adds_reads_back_at_once_and_the_server_confirms_it()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.RoomWith(MatchRoomOptions.Create(new PropertyTable(), 0), "ana", "ben");
        string totalKey = PropertiesKeys.GetUniqueKeyForPlayer("score", "ana");
        // The stored total may already hold a value, so the test measures growth from this
        // baseline.
        int storedBefore = c[0].Engine.Prefs.GetInt(totalKey, 0);

        // Everything here runs in one step, without pumping the network between the calls. The
        // second PostScore must therefore build on the first, 40 + 60 = 100; adding to the last
        // confirmed value would leave 60.
        c[0].Do(() =>
        {
            vx_RelayNetwork.LocalPlayer.PostScore(40);
            // The match bonus, added and stored with the match in the same frame.
            vx_RelayNetwork.LocalPlayer.PostScore(60);
            Assert.Equal(100, vx_RelayNetwork.LocalPlayer.GetPlayerScore());
            new vx_PlayerPrefsDatabase().StorePlayerMatchStats(0, null, null);
        });

        Assert.Equal(storedBefore + 100, c[0].Engine.Prefs.GetInt(totalKey, 0));
        games.Until(() => c[1].Client.CurrentRoom!.GetPlayer(c[0].Actor).GetPlayerScore() == 100, "ben hears the score");
        // Gives the server's answers time to come back to ana; they must neither add the points
        // again nor put an older score back.
        games.For(20);
        Assert.Equal(100, c[0].Client.LocalPlayer.GetPlayerScore());
    }

    [Fact]
    public void Team_scores_and_counters_added_by_two_clients_at_once_all_count()
    {
        const int Rounds = 20;
        using var games = new NetworkedGames();
        // The game's rooms let a player add to his own team's score and the master (ana) to any; a player's counters
        // are written by that player and the master.
        GameClient[] c = games.RoomWith(MatchRoomOptions.Create(new PropertyTable(), 0), "ana", "ben");
        RelayPlayer benSeenByAna = c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;
        // The team is set and seen by ana before scoring starts, because ben may only add to the
        // score of his own team.
        c[1].Do(() => vx_RelayNetwork.LocalPlayer.SetPlayerTeam(Team.Team1));
        games.Until(() => benSeenByAna.GetPlayerTeam() == Team.Team1, "ana sees ben in Team1");
        for (int i = 0; i < Rounds; i++)
        {
            // Both clients add before the network is pumped, so their updates overlap. If each
            // wrote an absolute total, one of the two would be lost; with additions 20 rounds give
            // 2 x 20 = 40 points.
            foreach (GameClient client in c)
                client.Do(() => vx_VEKT.RoomGameMode.SetPointToTeam(Team.Team1));
            // Ben's kill counter gets the same treatment, raised in each round by the master and
            // by ben himself.
            c[0].Do(() => benSeenByAna.PostKill(1));
            c[1].Do(() => vx_RelayNetwork.LocalPlayer.PostKill(1));
            games.For(5);
        }

        games.Until(() => c.All(x => x.Client.CurrentRoom.GetRoomScore(Team.Team1) == 2 * Rounds), "every point arrives");
        games.Until(() => c.All(x => x.Client.CurrentRoom!.GetPlayer(c[1].Actor).GetKills() == 2 * Rounds), "every kill arrives");
        Assert.All(c, x => Assert.Equal(0, x.Client.CurrentRoom.GetRoomScore(Team.Team2)));
    }
}
