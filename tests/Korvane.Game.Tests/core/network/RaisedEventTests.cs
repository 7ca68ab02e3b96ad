using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>Raised events between real game clients over loopback UDP: receivers, senders, record types, kicks.</summary>
public class RaisedEventTests
{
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
        c[0].Facade.AddCallback(PropertiesKeys.NetworkItemInstance, got.For("ana 111"));
        c[1].Facade.AddCallback(PropertiesKeys.WeaponPickUpEvent, got.For("ben 113"));

        Assert.True(c[1].Facade.SendDataOverNetwork(PropertiesKeys.WeaponPickUpEvent, new PropertyTable { ["id"] = 7 }));
        games.Until(() => got.Calls.Count == 2, "both clients receive the event");
        games.For(50);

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
        var hit = new DamageData { Damage = 40, From = "ana", HitPoint = new Vector3(1, 2, 3), ActorViewID = 1001 };
        var shot = new BulletData { Damage = 12.5f, Speed = 300, ActorViewID = 1001 };

        using LogCapture log = Log.Capture();
        var forged = new PropertyTable { ["hit"] = new RelayCustomValue(DamageData.TypeCode, [1, 2, 3]) };
        Assert.True(c[0].Client.RaiseEvent(PropertiesKeys.EventItemSync, forged, vx_RelayNetwork.EventsAll, RelayDelivery.Reliable));
        c[0].Facade.SendDataOverNetwork(PropertiesKeys.EventItemSync, new PropertyTable { ["hit"] = hit, ["shot"] = shot });
        games.Until(() => got.Count == 1, "the well-formed event arrives");
        games.For(50);

        PropertyTable data = Assert.Single(got);
        DamageData receivedHit = Assert.IsType<DamageData>(data["hit"]);
        Assert.Equal((40, "ana", new Vector3(1, 2, 3), 1001), (receivedHit.Damage, receivedHit.From, receivedHit.HitPoint, receivedHit.ActorViewID));
        BulletData receivedShot = Assert.IsType<BulletData>(data["shot"]);
        Assert.Equal((12.5f, 300f, true), (receivedShot.Damage, receivedShot.Speed, receivedShot.isNetwork));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("malformed"));
    }

    [Fact]
    public void A_kick_is_obeyed_only_when_it_comes_from_the_master_client()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("master", "ben", "cid");
        RelayPlayer ben = c[2].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;
        RelayPlayer cid = c[0].Client.CurrentRoom!.GetPlayer(c[2].Actor)!;

        using (LogCapture log = Log.Capture())
        {
            c[2].Do(() => vx_RelayNetwork.KickPlayer(ben));
            games.Until(() => log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("not the master client")),
                "the forged kick arrives");
            games.For(100);
            Assert.True(c[1].Client.InRoom);
            Assert.Equal(0, c[1].Engine.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey));
        }

        c[0].Do(() => vx_RelayNetwork.KickPlayer(cid));
        games.Until(() => !c[2].Client.InRoom, "the kicked player leaves");
        Assert.Equal(1, c[2].Engine.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey));
        Assert.True(c[1].Client.InRoom);
    }

    [Fact]
    public void Team_scores_and_counters_added_by_two_clients_at_once_all_count()
    {
        const int Rounds = 20;
        using var games = new NetworkedGames();
        // The game's rooms let every player add to the team scores; a player's counters are written by that player
        // and the master (ana).
        GameClient[] c = games.RoomWith(MatchRoomOptions.Create(new PropertyTable(), 0), "ana", "ben");
        RelayPlayer benSeenByAna = c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;
        for (int i = 0; i < Rounds; i++)
        {
            foreach (GameClient client in c)
                client.Do(() => vx_VEKT.RoomGameMode.SetPointToTeam(Team.Team1));
            c[0].Do(() => benSeenByAna.PostKill(1));
            c[1].Do(() => vx_RelayNetwork.LocalPlayer.PostKill(1));
            games.For(5);
        }

        games.Until(() => c.All(x => x.Client.CurrentRoom.GetRoomScore(Team.Team1) == 2 * Rounds), "every point arrives");
        games.Until(() => c.All(x => x.Client.CurrentRoom!.GetPlayer(c[1].Actor).GetKills() == 2 * Rounds), "every kill arrives");
        Assert.All(c, x => Assert.Equal(0, x.Client.CurrentRoom.GetRoomScore(Team.Team2)));
    }
}
