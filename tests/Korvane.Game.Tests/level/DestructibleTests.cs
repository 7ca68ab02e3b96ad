/*
 * Plays the depot offline and checks a crate's health three ways: through direct OnHit calls,
 * through a shot fired with the touch controls, and through healing. Each test enters its own
 * depot with DepotPlayer.Enter, finds a crate by its scene name and drives time itself with Step,
 * Run or RunUntil. Expected positions, health and score come from GreyboxDepot, while the damage
 * amounts are written into the tests.
 */
using Korvane.Content;
using Korvane.Game.Tests.Player;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Level;

/// <summary>A depot crate hit by the local player alone (the offline room).</summary>
public class DestructibleTests
{
    private static vx_ObjectHealth FirstCrate => EngineObject.FindAll<vx_ObjectHealth>().Single(c => c.Name == "Crate 1");

    public static TheoryData<string, bool, int> Attackers => new()
    {
        // name, whether the hits name the local player, score the local player gets
        { "the local player's hits score for him", true, GreyboxDepot.CrateScore },
        { "hits without an attacker score for nobody", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Attackers))]
    public void A_crate_is_destroyed_once_and_scores_only_for_its_real_destroyer(string name, bool local, int score)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_ObjectHealth crate = FirstCrate;
        int destroyed = 0;
        crate.onDestroy += () => destroyed++;
        var seen = new List<int>();
        crate.onDamage += seen.Add;
        // An ActorViewID of -1 means no attacker. The assertion below makes sure the local id is
        // positive, so the two cases really differ.
        int actor = local ? vx_VEKT.LocalPlayer.ViewID : -1;
        Assert.True(!local || actor > 0, "the offline player has a view");
        // Three hits of 45 leave 55, then 10, then 0: the last one has only 10 to take and stops
        // at zero instead of going to -35.
        for (int i = 0; i < 3; i++)
            crate.OnHit(new DamageData { Damage = 45, ActorViewID = actor });
        Assert.True(depot.RunUntil(() => crate.isDead, 5f), name + ": the crate goes");
        // A hit on a crate that is already dead must not raise onDestroy or onDamage again, nor
        // score a second time.
        crate.OnHit(new DamageData { Damage = 45, ActorViewID = actor });
        depot.Run(1f);

        Assert.Equal(1, destroyed);
        Assert.Equal([55, 10, 0], seen);
        Assert.Equal(score, vx_RelayNetwork.LocalPlayer.GetPlayerScore());
    }

    [Fact]
    public void A_shot_at_a_crate_reaches_its_health_through_its_hit_box()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_ObjectHealth crate = EngineObject.FindAll<vx_ObjectHealth>().Single(c => c.Name == "Crate 2");
        depot.Place(GreyboxDepot.Crates[1] + new Vector3(0f, 0f, -3.5f));
        depot.Controller.mouseLook.AddLookRotation(new Vector2(20f, 0f));
        depot.Step(10);
        Assert.True(depot.RunUntil(() => depot.Hub.gunManager!.GetCurrentWeapon() is { FiringAllowed: true }, 5f), "the gun is ready");
        var hits = new List<Vector3>();
        int fired = 0;
        vx_EventHandler.onLocalPlayerFire += _ => fired++;
        vx_EventHandler.Weapon.onBulletHit += hits.Add;
        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        touch.FireDown = true;
        touch.OnFireClicked();
        depot.Step(4);
        touch.FireDown = false;
        touch.OnFireClickUp();

        Assert.True(depot.RunUntil(() => crate.Health < GreyboxDepot.CrateHealth, 3f), "the shot lands on the crate");
        Assert.True(fired >= 1);
        // The player shoots from the -Z side, so the impact has to lie before the crate's centre
        // in Z and within 0.6 m of it in X.
        Assert.Contains(hits, h => MathF.Abs(h.X - GreyboxDepot.Crates[1].X) < 0.6f && h.Z < GreyboxDepot.Crates[1].Z);
        Assert.Equal(vx_VEKT.LocalPlayer.ViewID, crate.lastActor);
    }

    [Fact]
    public void Healing_never_raises_a_crate_above_the_health_it_started_with()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_ObjectHealth crate = FirstCrate;
        crate.ApplyHealth(10);
        Assert.Equal(GreyboxDepot.CrateHealth, crate.Health);
        crate.ApplyDamage(25);
        // 25 off and 10 back leaves 15 missing; healing by 100 afterwards fills only that gap.
        crate.ApplyHealth(10);
        Assert.Equal(GreyboxDepot.CrateHealth - 15, crate.Health);
        crate.ApplyHealth(100);
        Assert.Equal(GreyboxDepot.CrateHealth, crate.Health);
    }
}
