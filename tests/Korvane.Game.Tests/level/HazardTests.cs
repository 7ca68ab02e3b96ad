using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The depot's hazards and jump pad on the local player alone, and the fire a player's weapon leaves on bots.</summary>
public class HazardTests
{
    /// <summary>Open floor in the yard, clear of every piece, where hazards are made for a case.</summary>
    private static readonly Vector3 OpenSpot = new(0f, 0f, -11f);

    /// <summary>Open floor a few metres from <see cref="OpenSpot"/>, outside anything made there.</summary>
    private static readonly Vector3 ClearSpot = new(-2.5f, 0f, -13.5f);

    /// <summary>One hazard case: what to add to the map, where the player stands and for how long, then how long on
    /// clear ground, and what that does.</summary>
    public sealed record Hazard(string Name, Action? Build, Vector3 Spot, float Inside, float Outside, int HealthLost, bool Dies, float Highest = 0f)
    {
        /// <summary>
        /// Gives the test runner the case's name to show in place of the record's full list of
        /// values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The trigger is a 2 m cube raised by 1 m, so it stands on the given point and reaches from 0
    /// to 2 m above it. ClearSpot is 2.5 m away from OpenSpot along both X and Z, well past the
    /// cube's 1 m half-width.
    /// </summary>
    private static void Box<T>(Vector3 at, Action<T> set) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.Center = new Vector3(0f, 1f, 0f);
        box.IsTrigger = true;
        set(o.AddComponent<T>());
    }

    /// <summary>
    /// The times end between whole seconds so that a tick never falls on the edge. Three burns
    /// within 2.5 s mean the first comes at or soon after entry, with the others a second apart. A
    /// count of 3 kills within 3.5 s but not within 2.5 s. Build is null where the depot already
    /// has the hazard.
    /// </summary>
    public static TheoryData<Hazard> Hazards => new()
    {
        new Hazard("falling into the kill pit kills at once", null, GreyboxDepot.KillPit, 2f, 0f, 100, true),
        new Hazard("the burning patch hurts each second inside and stops outside", null, GreyboxDepot.FireArea, 2.5f, 2f, 3 * GreyboxDepot.FireDamage, false),
        new Hazard("a one-time area hurts once per entry", () => Box<vx_DamageArea>(OpenSpot, a => a.Damage = 7), OpenSpot, 2.5f, 1f, 7, false),
        new Hazard("a kill zone kills when its count runs out", () => Box<vx_DeathZone>(OpenSpot, z => z.countDown = 3), OpenSpot, 3.5f, 0f, 100, true),
        new Hazard("leaving a kill zone before its count ends spares the player", () => Box<vx_DeathZone>(OpenSpot, z => z.countDown = 3), OpenSpot, 2.5f, 2f, 0, false),
        new Hazard("the jump pad throws the player high and the landing does not hurt", null, GreyboxDepot.JumpPad, 3f, 0f, 0, false, 4f),
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void A_hazard_does_its_harm_to_the_local_player(Hazard hazard)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        hazard.Build?.Invoke();
        var health = (vx_PlayerHealthManager)depot.Hub.playerHealthManager!;
        int start = health.GetHealth();
        depot.Place(hazard.Spot);
        float highest = 0f;
        // The height is sampled at each step because the peak of a jump is over before the case
        // ends. Death ends the loop early.
        for (int i = 0; i < (int)(hazard.Inside / ArenaPlayer.Dt) && !health.isDead; i++)
        {
            depot.Step();
            highest = MathF.Max(highest, depot.Position.Y);
        }
        // Cases with no time outside leave the player where he is, so a dead player is not moved
        // before the checks.
        if (hazard.Outside > 0f)
        {
            depot.Place(ClearSpot);
            depot.Run(hazard.Outside);
        }

        Assert.Equal(hazard.Dies, health.isDead);
        Assert.Equal(hazard.HealthLost, start - health.GetHealth());
        // Highest is 0 unless a case sets it, and the sampled height starts at 0, so this only
        // tests the jump pad.
        Assert.True(highest >= hazard.Highest, $"{hazard.Name}: the feet rose to {highest} m");
    }

    [Fact]
    public void Steering_forward_off_the_jump_pad_lands_on_the_mezzanine()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        // The player starts 1.5 m short of the pad and is carried onto it by the forward stick,
        // which stays held through the flight to steer him over the edge.
        depot.Place(GreyboxDepot.JumpPad + new Vector3(0f, 0f, -1.5f));
        depot.Step(3);
        depot.Stick(new Vector2(0f, 0.7f));
        Assert.True(depot.RunUntil(() => depot.Position.Y > GreyboxDepot.UpperFloor + 0.5f, 2f), "the pad throws the player up");
        // Being grounded is not enough, since the yard floor counts too; the height rules that
        // out, and the Z check below confirms he is past the mezzanine's edge.
        Assert.True(depot.RunUntil(() => depot.Controller.isGrounded && depot.Position.Y > GreyboxDepot.UpperFloor - 0.1f, 3f),
            $"the player lands on the mezzanine, not at {depot.Position}");
        depot.ReleaseStick();
        Assert.True(depot.Position.Z > GreyboxDepot.UpperEdgeZ);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_who_enters_a_kill_zone_under_spawn_protection_dies_when_it_ends(bool pit)
    {
        using ArenaPlayer depot = DepotPlayer.Enter(spawnProtection: 10);
        var health = (vx_PlayerHealthManager)depot.Hub.playerHealthManager!;
        // Entering the depot may use up some of the 10 seconds. At least 2 must be left to outlast
        // the 1.5 s run below, and at most 8 so that the later wait of 8 s is long enough.
        Assert.InRange(health.protecTime, 2, 8);
        // The counting zone runs out well before the protection does.
        if (!pit)
            Box<vx_DeathZone>(OpenSpot, z => z.countDown = 1);
        depot.Place(pit ? GreyboxDepot.KillPit : OpenSpot);
        depot.Run(1.5f);
        Assert.False(health.isDead, "spawn protection holds off the zone");
        if (pit)
            Assert.True(depot.Position.Y < -2f, "the player lies in the pit");

        // The player has not left the zone since he entered, so the zone has to kill him without a
        // new entry once the protection ends.
        Assert.True(depot.RunUntil(() => health.isDead, 8f), "the zone kills once the protection is over");
        Assert.Equal(0, health.protecTime);
    }

    [Fact]
    public void A_kill_zone_counts_each_second_and_starts_again_after_the_player_left()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_DeathZone? zone = null;
        // The assignment inside the lambda hands the new zone out to the test while its count is
        // being set.
        Box<vx_DeathZone>(OpenSpot, z => (zone = z).countDown = 5);
        depot.Step();
        depot.Place(OpenSpot);
        depot.Step(3);
        Assert.True(zone!.mOn);
        var seen = new List<int> { zone.CountDown };
        // Only changes are recorded, so the list shows each value once, in order. The loop is long
        // enough for three ticks and stops before the count could run out.
        for (int i = 0; i < 160; i++)
        {
            depot.Step();
            if (zone.CountDown != seen[^1])
                seen.Add(zone.CountDown);
        }
        Assert.Equal([5, 4, 3, 2], seen);

        depot.Place(ClearSpot);
        depot.Step(3);
        Assert.False(zone.mOn);
        Assert.Equal(5, zone.CountDown);
        depot.Place(OpenSpot);
        depot.Run(1.5f);
        // One tick after re-entry gives 5 - 1 = 4. Had the old count of 2 gone on, it would read 1
        // here.
        Assert.Equal(4, zone.CountDown);
        Assert.False(depot.Hub.playerHealthManager!.IsDeath());
    }

    /// <summary>A bot's health as the fire reaches it: counts the repeating damage started and cancelled.</summary>
    private sealed class BotHealth : HealthStandIn
    {
        public int Started;
        public int Cancelled;
        public DamageData? Record;

        /// <summary>
        /// A direct hit throws instead of being counted, because an area is expected to burn bots
        /// only through the repeating calls below.
        /// </summary>
        public override void DoDamage(DamageData damageData) => throw new NotSupportedException("fire burns bots by the second");

        public override bool Suicide() => false;

        public override void DoRepetingDamage(RepetingDamageInfo info)
        {
            Started++;
            Record = info.DamageData;
        }

        public override void CancelRepetingDamage() => Cancelled++;
    }

    /// <summary>
    /// A weapon of -1 names none: the record then credits 0 and its cause lacks the Weapon flag.
    /// With 4 or 9 the id is passed on and the flag is added. The OneTime row shows that bots get
    /// repeating damage from that type as well.
    /// </summary>
    public static TheoryData<string, vx_DamageArea.AreaType, int, int, DamageCause> BotFires => new()
    {
        // collider tag, area type, weapon the area names, weapon the record credits, cause
        { vx_VEKT.AI_TAG, vx_DamageArea.AreaType.Repeting, -1, 0, DamageCause.Player },
        { vx_VEKT.HITBOX_TAG, vx_DamageArea.AreaType.Repeting, 4, 4, DamageCause.Player | DamageCause.Weapon },
        { vx_VEKT.HITBOX_TAG, vx_DamageArea.AreaType.OneTime, 9, 9, DamageCause.Player | DamageCause.Weapon },
    };

    /// <summary>A bot body of one collider tagged <paramref name="tag"/>, standing on clear ground.</summary>
    private static BotHealth Bot(ArenaPlayer depot, string tag, out SceneObject bot)
    {
        bot = new SceneObject("Bot");
        var health = bot.AddComponent<BotHealth>();
        var part = new SceneObject("Chest") { Tag = tag };
        // Without keeping its world pose the collider sits at the bot's own origin, so moving the
        // bot moves the collider to exactly that point.
        part.Transform.SetParent(bot.Transform, keepWorldPose: false);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        part.AddComponent<RigidBody>().IsKinematic = true;
        // At 1 m up, the 0.4 m cube spans 0.8 to 1.2 m, inside the height of a Box trigger. The
        // steps that follow let the physics see it outside first, so the later move counts as an
        // entry.
        bot.Transform.Position = ClearSpot + new Vector3(0f, 1f, 0f);
        depot.Step(3);
        return health;
    }

    [Theory]
    [MemberData(nameof(BotFires))]
    public void A_players_fire_burns_a_bot_until_it_leaves_by_the_collider_it_came_in_with(string tag,
        vx_DamageArea.AreaType type, int weapon, int credited, DamageCause cause)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_DamageArea? area = null;
        Box<vx_DamageArea>(OpenSpot, a => (area = a).m_Type = type);
        // The area is completed before the bot exists, so the first contact already finds the
        // player's record and weapon id in place.
        area!.isPlayerCaused = true;
        area.cacheInformation = new DamageData { Cause = DamageCause.Player, Damage = 12, ActorViewID = 3 };
        area.originGunID = weapon;
        BotHealth health = Bot(depot, tag, out SceneObject bot);

        bot.Transform.Position = OpenSpot + new Vector3(0f, 1f, 0f);
        depot.Step(5);
        Assert.Equal(1, health.Started);
        Assert.Equal(credited, health.Record!.GunID);
        Assert.Equal(cause, health.Record.Cause);
        Assert.Equal(OpenSpot, health.Record.OriginPosition);

        bot.Transform.Position = ClearSpot + new Vector3(0f, 1f, 0f);
        depot.Step(5);
        // Leaving must cancel the burn exactly once and also remove the bot from the area's list
        // of those hit.
        Assert.Equal(1, health.Cancelled);
        Assert.Empty(area.AllHitted);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_map_fire_or_another_clients_copy_of_a_players_fire_never_burns_bots(bool playerCaused, bool network)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        // The first row is a fire no player caused. The second is a player's fire marked as a
        // network copy, which must leave the burning to the thrower's own copy.
        Box<vx_DamageArea>(OpenSpot, a =>
        {
            a.m_Type = vx_DamageArea.AreaType.Repeting;
            a.isPlayerCaused = playerCaused;
            a.isNetwork = network;
        });
        BotHealth health = Bot(depot, vx_VEKT.AI_TAG, out SceneObject bot);
        bot.Transform.Position = OpenSpot + new Vector3(0f, 1f, 0f);
        depot.Step(5);
        bot.Transform.Position = ClearSpot + new Vector3(0f, 1f, 0f);
        depot.Step(5);
        Assert.Equal(0, health.Started);
        // The copy must not cancel on exit either, as it never started a burn.
        Assert.Equal(0, health.Cancelled);
    }
}
