/*
 * Runs several clients in one room and compares each client's own copy of the same crate. A test
 * acts as one client through Hit or a raw relay call, waits with UntilDelivered until the expected
 * state has arrived, then reads the copies back through Health, IsDead and Score. The first client
 * starts as master, so a hit by any other has to travel through it. After some waits the room runs
 * a little longer, so that a late duplicate would still be caught.
 */
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The depot's crates in a room of real clients on loopback: hits through the master client, one destruction
/// and one score, the health a late joiner gets, and the object-health messages a client may not send.</summary>
public class DestructibleRoomTests
{
    /// <summary>
    /// Teams alternate by position, so ana and cid share Team1 and ben is in Team2; the mode is
    /// FFA.
    /// </summary>
    private static PlayerRoom Depot(params string[] nicks) =>
        new(nicks, [.. nicks.Select((_, i) => i % 2 == 0 ? Team.Team1 : Team.Team2)], mode: GameMode.FFA, map: GreyboxDepot.Name);

    /// <summary>
    /// Looks the crate up by name in the client's own scene. The index counts from 0 while the
    /// names count from 1, so index 0 is "Crate 1". Single throws if the crate is missing or
    /// doubled.
    /// </summary>
    private static vx_ObjectHealth Crate(MatchClient client, int index) =>
        client.In(() => EngineObject.FindAll<vx_ObjectHealth>().Single(c => c.Name == $"Crate {index + 1}"));

    private static int Health(MatchClient client, int index) => client.In(() => Crate(client, index).Health);

    private static bool IsDead(MatchClient client, int index) => client.In(() => Crate(client, index).isDead);

    /// <summary>A hit on the crate by the client's own player, as its weapons report one.</summary>
    private static void Hit(MatchClient client, int index, int damage) => client.Do(() =>
        Crate(client, index).OnHit(new DamageData { Damage = damage, ActorViewID = vx_VEKT.LocalPlayer.ViewID }));

    /// <summary>
    /// Reads the player's score as the client "on" sees it, so one score can be compared across
    /// clients.
    /// </summary>
    private static int Score(MatchClient on, MatchClient player) =>
        on.In(() => on.Client.CurrentRoom!.GetPlayer(player.Actor).GetPlayerScore());

    [Fact]
    public void Hits_from_two_clients_in_one_frame_apply_in_one_order_and_only_the_destroyer_scores_once()
    {
        using PlayerRoom p = Depot("ana", "ben", "cid");
        MatchClient[] c = p.Clients;
        int destroyed = 0;
        // All clients add to the same counter, so the expected total is one per client, 3 here.
        foreach (MatchClient client in c)
            client.Do(() => Crate(client, 0).onDestroy += () => destroyed++);
        // Neither hit of 60 is enough alone, but together they destroy the crate. Ana's comes
        // first, so ben's is the one that destroys it and earns the score.
        Hit(c[0], 0, 60);
        Hit(c[1], 0, 60);
        p.Room.UntilDelivered(() => c.All(x => IsDead(x, 0)), "the crate is destroyed everywhere");
        p.Room.UntilDelivered(() => c.All(x => Score(x, c[1]) == GreyboxDepot.CrateScore), "ben's score reaches everyone");
        // Extra time for a second destruction or score to arrive before the counts are checked.
        p.Room.Run(0.5f);

        Assert.Equal(c.Length, destroyed);
        Assert.All(c, x => Assert.Equal(0, Health(x, 0)));
        Assert.All(c, x => Assert.Equal(GreyboxDepot.CrateScore, Score(x, c[1])));
        Assert.All(c, x => Assert.Equal(0, Score(x, c[0])));
        Assert.All(c, x => Assert.Equal(0, Score(x, c[2])));
        // A destroyed crate stays in the scene, so Crate still finds it; only its collider and
        // renderer are switched off.
        Assert.All(c, x => Assert.False(x.In(() => Crate(x, 0).GetComponent<BoxCollider>()!.Enabled)));
        Assert.All(c, x => Assert.False(x.In(() => Crate(x, 0).GetComponent<MeshRenderer>()!.Enabled)));
    }

    [Fact]
    public void A_hit_shows_on_every_client_only_when_the_master_passes_it_on_and_a_late_joiner_gets_the_health()
    {
        using PlayerRoom p = Depot("ana", "ben");
        MatchClient[] c = p.Clients;
        Hit(c[1], 0, 30);
        // Ben is not the master, so his own copy must still show full health right after the hit.
        Assert.Equal(GreyboxDepot.CrateHealth, Health(c[1], 0));
        p.Room.UntilDelivered(() => c.All(x => Health(x, 0) == GreyboxDepot.CrateHealth - 30), "the hit reaches everyone");
        Hit(c[0], 1, GreyboxDepot.CrateHealth);
        p.Room.UntilDelivered(() => c.All(x => IsDead(x, 1)), "crate 2 is destroyed everywhere");

        // Cid joins after one crate was damaged and another destroyed, and must receive both
        // states. Crate 3 was never hit and must be at full health.
        MatchClient cid = p.Room.Join("cid");
        p.Room.UntilDelivered(() => Health(cid, 0) == GreyboxDepot.CrateHealth - 30 && IsDead(cid, 1), "cid gets the crates from the master");
        Assert.False(cid.In(() => Crate(cid, 1).GetComponent<MeshRenderer>()!.Enabled));
        Assert.False(cid.In(() => Crate(cid, 1).GetComponent<BoxCollider>()!.Enabled));
        Assert.Equal(GreyboxDepot.CrateHealth, Health(cid, 2));
        p.Room.Run(0.3f);
        Assert.Equal(0, Score(cid, cid));
        // No refusals on crate 1 shows that the ordinary hit and the catch-up for cid were
        // accepted as valid.
        Assert.All(c.Append(cid), x => Assert.Equal(0, x.In(() => Crate(x, 0).RefusedMessages)));
    }

    [Fact]
    public void After_the_master_leaves_the_new_master_passes_the_hits_on()
    {
        using PlayerRoom p = Depot("ana", "ben", "cid");
        MatchClient[] c = p.Clients;
        c[0].Dispose();
        // Waits until ben knows he is master and cid sees him as master too, since cid's next hit
        // depends on both.
        p.Room.UntilDelivered(() => c[1].Client.IsMasterClient && c[2].Client.CurrentRoom!.MasterActorNumber == c[1].Actor, "ben is the master");
        // This 40 and ben's 70 make 110, enough to destroy the crate only if the first hit was
        // kept.
        Hit(c[2], 3, 40);
        p.Room.UntilDelivered(() => Health(c[1], 3) == GreyboxDepot.CrateHealth - 40 && Health(c[2], 3) == GreyboxDepot.CrateHealth - 40,
            "cid's hit goes through ben");
        Hit(c[1], 3, 70);
        p.Room.UntilDelivered(() => IsDead(c[1], 3) && IsDead(c[2], 3), "ben's hit destroys the crate");
        p.Room.UntilDelivered(() => Score(c[2], c[1]) == GreyboxDepot.CrateScore, "ben scores");
        Assert.Equal(0, Score(c[1], c[2]));
    }

    public static TheoryData<string, int, int, bool> Forged => new()
    {
        // name, event type, value, whether the attacker named is the sender's own body
        { "a hit without an attacker", 0, 100, false },
        { "a hit in another player's name", 0, 100, false },
        { "a hit larger than any weapon's", 0, 5000, true },
        { "a health value from a client that is not the master", 1, 0, true },
        { "an event type that does not exist", 7, 100, true },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void An_object_health_message_a_client_may_not_send_changes_no_copy(string name, int type, int value, bool ownBody)
    {
        using PlayerRoom p = Depot("ana", "ben", "cid");
        MatchClient[] c = p.Clients;
        // The actor is picked by the text of the row's name: "another" selects ana's body.
        // Renaming that row would change what it tests. Otherwise the flag chooses between ben's
        // own body and -1 for no attacker.
        int actor = name.Contains("another", StringComparison.Ordinal) ? c[0].In(() => vx_VEKT.LocalPlayer.ViewID)
            : ownBody ? c[1].In(() => vx_VEKT.LocalPlayer.ViewID) : -1;
        // Sent straight through the relay view, past OnHit. Ben sends it while ana is master, and
        // CallTarget.All reaches his own copy too.
        c[1].Do(() => Crate(c[1], 0).GetComponent<RelayView>()!.Call("ObjectHealthEvent", CallTarget.All, type, value, actor));
        p.Room.UntilDelivered(() => c.All(x => x.In(() => Crate(x, 0).RefusedMessages) == 1), name + " is refused everywhere");
        // Leaves time for a delayed effect or a second refusal to show up.
        p.Room.Run(0.3f);

        Assert.All(c, x => Assert.Equal(GreyboxDepot.CrateHealth, Health(x, 0)));
        Assert.All(c, x => Assert.False(IsDead(x, 0)));
        Assert.All(c, x => Assert.Equal(1, x.In(() => Crate(x, 0).RefusedMessages)));
    }

    [Fact]
    public void A_hit_report_the_authority_may_not_take_changes_no_copy_and_a_real_hit_still_counts()
    {
        using PlayerRoom p = Depot("ana", "ben", "cid");
        MatchClient[] c = p.Clients;
        int ana = c[0].In(() => vx_VEKT.LocalPlayer.ViewID), ben = c[1].In(() => vx_VEKT.LocalPlayer.ViewID);
        // Ben's reports to every client: only the master takes reports, and these it refuses.
        ObjectDamageRequestCall[] forged =
        [
            new(100, -1),                                             // no attacker
            new(100, ana),                                            // another player's name
            new(vx_ObjectHealth.MaxDamagePerHit + 1, ben),            // larger than any weapon's
            new(0, ben),                                              // a hit that would heal
        ];
        // All four reports go out in one action, so each copy should end with a refusal count of
        // 4.
        c[1].Do(() =>
        {
            RelayView view = Crate(c[1], 0).GetComponent<RelayView>()!;
            foreach (ObjectDamageRequestCall report in forged)
                view.Call(CallTarget.All, report);
        });
        p.Room.UntilDelivered(() => c.All(x => x.In(() => Crate(x, 0).RefusedMessages) == forged.Length), "every copy refuses every report");
        Assert.All(c, x => Assert.Equal(GreyboxDepot.CrateHealth, Health(x, 0)));

        Hit(c[1], 0, 30);
        p.Room.UntilDelivered(() => c.All(x => Health(x, 0) == GreyboxDepot.CrateHealth - 30), "ben's real hit reaches everyone");
        // The count is still 4 after the real hit, so that hit was not refused anywhere.
        Assert.All(c, x => Assert.Equal(forged.Length, x.In(() => Crate(x, 0).RefusedMessages)));
    }
}
