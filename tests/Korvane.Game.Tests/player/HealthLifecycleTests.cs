/*
 * Plays short two-client matches, ana against ben, and checks that the clients agree on a player's
 * health after hits, regeneration, pick-ups, direct sets and a late join. PlayerRoom holds the
 * clients, In and Do run code in the context of one of them, and PlayerRoom.Health gives that
 * client's own copy of a player's health. A change made on one client needs frames to reach the
 * others, so the tests run the room before they compare copies.
 */
namespace Korvane.Game.Tests.Player;

public class HealthLifecycleTests
{
    [Fact]
    public void Spawn_protection_refuses_hits_and_suicide_until_it_has_counted_down_on_every_copy()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2], configure: d => d.coreSettings.SpawnProtectedTime = 2);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        vx_PlayerHealthManager benHere = PlayerRoom.Health(ben, ben.Actor)!;

        // The hit and the suicide both fall within the two seconds of protection. The 0.3 s run
        // gives the hit time to arrive, so 100 on both copies means a refusal and not a message
        // still under way.
        p.Hit(ana, ben, 30);
        bool suicide = ben.In(() => benHere.Suicide());
        p.Room.Run(0.3f);
        Assert.False(suicide);
        Assert.All(p.Clients, c => Assert.Equal(100, PlayerRoom.Health(c, ben.Actor)!.GetHealth()));

        // Protection has to end on both copies before the same hit is repeated; this time 100 - 30
        // leaves 70.
        p.Room.Until(() => p.Clients.All(c => !PlayerRoom.Health(c, ben.Actor)!.IsProtectionEnable), "the protection ends everywhere", maxFrames: 200);
        p.Hit(ana, ben, 30);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 70), "the later hit counts");
        Assert.Equal(0, ben.In(() => vx_UIReferences.Instance!.SpawnProtectionCount));
    }

    [Fact]
    public void Regeneration_and_pick_ups_reach_every_copy_and_no_health_set_leaves_a_player_at_zero_alive()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        vx_PlayerHealthManager benHere = PlayerRoom.Health(ben, ben.Actor)!;
        ben.Do(() =>
        {
            // Set on ben's client only, so ana's copy gets back to 100 only if the regenerated
            // health travels.
            benHere.StartRegenerateIn = 0.5f;
            benHere.RegenerationSpeed = 25f;
        });

        p.Hit(ana, ben, 30);
        p.Room.UntilDelivered(() => PlayerRoom.Health(ana, ben.Actor)!.GetHealth() < 100, "the hit counts");
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 100), "ben regenerates everywhere");

        // With regeneration still on, the exact values 50 and 80 would drift before both copies
        // could be compared.
        ben.Do(() => benHere.HealthRegeneration = false);
        p.Hit(ana, ben, 50);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 50), "the hit counts");
        ben.Do(() => vx_EventHandler.Gameplay.onPickUpHealth!(30));
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 80), "the pick-up counts everywhere");

        // Zero comes out as 1 with the player alive, which is why the next hit of 1 is enough to
        // kill.
        ben.Do(() => benHere.SetHealth(0, true));
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 1), "the set reaches everyone");
        p.Hit(ana, ben, 1);
        p.Room.UntilDelivered(() => p.Clients.All(c => c.In(() => benHere.isDead) || PlayerRoom.Health(c, ben.Actor) is null), "the last point kills ben");
        Assert.False(ben.In(() => vx_VEKT.LocalPlayer.IsAlive));
    }

    [Fact]
    public void A_late_joiner_receives_the_health_and_the_weapon_block_of_every_player()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        p.Hit(ana, ben, 40);
        p.Room.UntilDelivered(() => PlayerRoom.Health(ana, ben.Actor)!.GetHealth() == 60, "the hit counts");
        // Hit and block both happen before cid joins, so cid can know them only from state handed
        // over at the join.
        ben.Do(() => PlayerRoom.Hub(ben, ben.Actor)!.GetComponent<vx_PlayerNetwork>()!.SetWeaponBlocked(1, true));

        MatchClient cid = p.Room.Join("cid");
        p.Room.UntilDelivered(() => PlayerRoom.Health(cid, ben.Actor) is { } h && h.GetHealth() == 60
            && PlayerRoom.Hub(cid, ben.Actor)!.GetComponent<vx_PlayerNetwork>()!.isWeaponBlocked, "cid learns ben's state");
        Assert.Equal(100, PlayerRoom.Health(cid, ana.Actor)!.GetHealth());
    }
}
