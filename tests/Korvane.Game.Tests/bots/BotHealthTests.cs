using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot's health on real clients in one room on loopback UDP: hits applied everywhere in one order, kill
/// credit once, health for a late joiner, forged calls refused and the master leaving mid-fight.</summary>
public class BotHealthTests
{
    [Fact]
    public void Two_players_hitting_a_bot_in_the_same_frame_kill_it_once_and_only_one_is_credited()
    {
        using var bots = new BotRoom(["ana", "ben", "cy"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = bots.Clients[0], cy = bots.Clients[2];
        var kills = new List<string>();
        foreach (MatchClient client in bots.Clients)
            client.Do(() => vx_EventHandler.onLocalKill += k => kills.Add(client.Nick + ":" + k.Killed));

        // Each shot alone leaves the bot alive; both are sent before any client steps, so each shooter's own copy
        // sees its hit ahead of the other's only if the server's order is not kept.
        bots.Hit(ana, 60);
        bots.Hit(cy, 60);
        bots.Room.UntilDelivered(() => bots.Clients.All(c => bots.Health(c)!.AppliedHits == 2), "both hits reach every client");

        Assert.All(bots.Clients, c => Assert.True(bots.Health(c)!.IsDeath(), c.Nick + " sees the bot dead"));
        Assert.Single(bots.Clients.Select(c => bots.HealthOn(c)).Distinct());
        int[] killers = [.. bots.Clients.Select(c => bots.Health(c)!.KillerViewId).Distinct()];
        Assert.Single(killers);
        MatchClient killer = killers[0] == ana.In(() => vx_VEKT.LocalPlayer.ViewID) ? ana : cy;
        MatchClient other = killer == ana ? cy : ana;
        bots.Room.UntilDelivered(() => bots.KillsOf(killer).All(k => k == 1), "the killer's kill reaches everyone");
        bots.Room.Run(0.5f);
        Assert.All(bots.KillsOf(other), k => Assert.Equal(0, k));
        Assert.Equal([killer.Nick + ":" + bots.BotName], kills);
        Assert.All(bots.Clients, c => Assert.EndsWith(" (die)", c.In(() => bots.Health(c)!.SceneObject.Name), StringComparison.Ordinal));
    }

    [Fact]
    public void A_late_joiner_takes_the_bot_s_health_from_the_master_and_forged_health_calls_are_refused()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        bots.Hit(ana, 35);
        bots.Room.UntilDelivered(() => bots.Clients.All(c => bots.HealthOn(c) == 65), "the hit reaches everyone");

        MatchClient dan = bots.Room.Join("dan");
        bots.Room.UntilDelivered(() => bots.Health(dan) is { } h && h.GetHealth() == 65, "dan takes the bot's health");

        // Ben is no master: his health value and his hit in ana's name are refused everywhere.
        ben.Do(() =>
        {
            RelayView view = RelayNetwork.FindView(bots.ViewId)!;
            view.Call("RpcSyncHealth", CallTarget.All, 1);
            var forged = new DamageData { Damage = 50, Cause = DamageCause.Player, ActorViewID = ana.In(() => vx_VEKT.LocalPlayer.ViewID) };
            view.Call("RpcDoDamage", CallTarget.AllInServerOrder, forged);
            view.Call("RpcDoDamage", CallTarget.AllInServerOrder, new DamageData { Damage = 50, Cause = DamageCause.Map });
            // Ben's own hit, in his own name, on a bot of his team: the team rules drop it on every receiver.
            var own = new DamageData { Damage = 50, Cause = DamageCause.Player };
            own.SetLocalAsActor();
            view.Call("RpcDoDamage", CallTarget.AllInServerOrder, own);
        });
        MatchClient[] all = [ana, ben, dan];
        bots.Room.UntilDelivered(() => all.All(c => bots.Health(c)!.RefusedCalls == 4), "every client refuses ben's four calls");
        Assert.All(all, c => Assert.Equal(65, bots.HealthOn(c)));
        Assert.Equal([1, 1, 0], all.Select(c => bots.Health(c)!.AppliedHits));
    }

    [Fact]
    public void The_bot_dies_on_every_client_when_the_master_leaves_mid_fight_and_the_hitter_is_credited()
    {
        using var bots = new BotRoom(["ana", "ben", "cy"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1], cy = bots.Clients[2];
        bots.Hit(cy, 70);
        bots.Room.UntilDelivered(() => bots.Clients.All(c => bots.HealthOn(c) == 30), "the first hit reaches everyone");

        ana.Client.LeaveRoom();
        bots.Room.Until(() => ben.Client.IsMasterClient, "ben is the master");
        bots.Hit(cy, 70);
        MatchClient[] left = [ben, cy];
        bots.Room.UntilDelivered(() => left.All(c => bots.Health(c) is { } h && h.IsDeath()), "the bot dies for ben and cy");
        Assert.Equal(bots.HealthOn(ben), bots.HealthOn(cy));
        bots.Room.UntilDelivered(() => bots.KillsOf(cy).All(k => k == 1), "cy's kill reaches everyone");
        Assert.All(bots.KillsOf(ben), k => Assert.Equal(0, k));
    }
}
