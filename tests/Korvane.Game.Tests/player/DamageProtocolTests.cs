using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

public class DamageProtocolTests
{
    [Fact]
    public void Hits_go_to_the_owner_and_every_client_ends_at_the_owners_health_also_for_two_hits_in_one_frame()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];

        p.Hit(ana, ben, 30);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 70), "ben is at 70 everywhere");

        p.Hit(ana, ben, 20);
        p.Hit(cid, ben, 25);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 25), "both hits count everywhere");
        Assert.Equal(0, PlayerRoom.Health(ben, ben.Actor)!.RefusedCalls);
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 60)]
    public void A_team_mates_hit_counts_only_with_friendly_fire(bool friendlyFire, int expected)
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1], friendlyFire);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];

        p.Hit(cid, ana, 40);
        p.Hit(ben, ana, 10);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ana.Actor)!.GetHealth() == expected - 10), "the enemy's later hit on ana arrives");
        p.Room.Run(0.2f);

        Assert.All(p.Clients, c => Assert.Equal(expected - 10, PlayerRoom.Health(c, ana.Actor)!.GetHealth()));
    }
}
