/*
 * Checks a bot's weapon where several clients each hold their own copy of the bot, found by its
 * view id. The first client is the master: it equips the rifle by a call to everyone, aims the bot
 * and pulls the trigger, and the tests then compare what the copies show. Calls need time to
 * arrive, so checks on other clients wait through UntilDelivered or come after the room has run.
 * The frame rate test needs no room and uses a single field with one bot.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot's weapon on real clients in one room on loopback UDP: its pacing and reload against the stepped
/// clock, its calls heard only from the master and with indices in range, a late joiner's weapon and a grenade that
/// only the master's copy of makes harmful.</summary>
public class BotCombatTests
{
    private const string Rifle = "Kestrel AR";

    /// <summary>
    /// Must be asked for per client, as the same view id leads to a different object on each.
    /// </summary>
    private static vx_AIShooterAttack Weapon(BotRoom bots, MatchClient on) =>
        on.In(() => RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterAttack>()!);

    private static vx_AIShooterAgent Brain(BotRoom bots, MatchClient on) =>
        on.In(() => RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterAgent>()!);

    /// <summary>
    /// The index is the place in the bot's own weapon container, which is what the equip call
    /// carries. The row in the game data has its own numbering.
    /// </summary>
    private static int RifleIndex(BotRoom bots) =>
        bots.Clients[0].In(() => Weapon(bots, bots.Clients[0]).weaponsContainer!.weapons.FindIndex(w => w.WeaponName == Rifle));

    /// <summary>
    /// Equips through the network call so that the copies change too, and waits for both the id and
    /// the weapon object; tests that fire or throw afterwards depend on both.
    /// </summary>
    private static void EquipRifle(BotRoom bots)
    {
        int index = RifleIndex(bots);
        bots.Clients[0].Do(() => RelayNetwork.FindView(bots.ViewId)!.Call("SyncAIWeapon", CallTarget.All, index));
        bots.Room.UntilDelivered(() => bots.Clients.All(c => Weapon(bots, c).WeaponID == index && Weapon(bots, c).GetEquippedWeapon() is not null),
            "every client holds the rifle");
    }

    // The player of the first client stands 10 m before the bot, which takes it as its target; its perception sees it.
    // The brain makes no decisions of its own, so only the test pulls the trigger.
    private static void SeeTarget(BotRoom bots)
    {
        MatchClient master = bots.Clients[0];
        master.Do(() =>
        {
            vx_AIShooterAgent brain = Brain(bots, master);
            vx_PlayerReferences hub = PlayerRoom.Hub(master, master.Actor)!;
            // Along the open middle of the arena, clear of the walls before the spawns.
            brain.Transform.Rotation = Quat.Euler(0f, -90f, 0f);
            // Uses the rotation set just before, so the order matters: forward is then -X, and the
            // player ends up 10 m along it.
            hub.Transform.Position = brain.Transform.Position + brain.Transform.Forward * 10f;
            brain.Target = vx_AIMananger.AimTargetOf(hub);
            brain.CachedTargetDistance = 10f;
            brain.isGameStarted = false;
        });
    }

    [Fact]
    public void A_bot_fires_at_its_weapon_s_rate_pauses_after_each_burst_and_reloads_an_empty_magazine_on_every_client()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        EquipRifle(bots);
        // The target takes no damage, so the bot never stops for a dead target.
        ana.Do(() => PlayerRoom.Health(ana, ana.Actor)!.DamageEnabled = false);
        var hits = new List<Vector3>();
        // Subscribed inside the master's context to collect where its shots end, for the check on
        // the bot's own body further down.
        ana.Do(() => vx_EventHandler.Weapon.onBulletHit += hits.Add);
        var remoteCopies = 0;
        // Counts just the bullets that carry this bot's view id, so shots by anyone else on this
        // client would not disturb the total.
        ben.Do(() => vx_EventHandler.Weapon.onBulletFired += b => remoteCopies += b is vx_Bullet { ActorViewID: var id } && id == bots.ViewId ? 1 : 0);
        vx_GunInfo row = ana.In(() => vx_GameData.Instance!.AllWeapons[vx_GameData.Instance.GetWeaponID(Rifle)]);
        int magazine = ana.In(() => Weapon(bots, ana).MagazineSize);
        (int burst, float pause) = ana.In(() => (Brain(bots, ana).BurstShots, Brain(bots, ana).BurstPause));
        Assert.Equal(30, magazine);

        var shots = new List<float>();
        bool benReloaded = false;
        float reloadEnded = -1f;
        // 1500 frames are the upper bound that keeps a weapon that never reloads from looping
        // forever; normally the end of the reload stops the loop.
        for (int frame = 0; frame < 1500 && reloadEnded < 0f; frame++)
        {
            // Repeated each frame so that the target stays 10 m ahead and the brain stays switched
            // off during the whole magazine.
            SeeTarget(bots);
            ana.Do(() =>
            {
                vx_AIShooterAttack weapon = Weapon(bots, ana);
                // The magazine is also full before the first shot, so a full count alone proves
                // nothing. It must come after all the shots have been recorded and with the reload
                // over.
                if (shots.Count == magazine && !weapon.isReloading && weapon.bullets == magazine)
                {
                    reloadEnded = Time.TimeSinceStart;
                    return;
                }
                // Fire may decline, so a shot is recognised by the count dropping by exactly one.
                // A refill raises the count and is not mistaken for a shot.
                int before = weapon.bullets;
                weapon.Fire(vx_AIShooterAttackBase.FireReason.Normal);
                if (weapon.bullets == before - 1)
                    shots.Add(Time.TimeSinceStart);
            });
            // Sampled on every frame because the reload state passes again and would be missed by
            // a look at the end.
            benReloaded |= ben.In(() => Weapon(bots, ben).isReloading);
            bots.Room.Run(MatchRoom.FrameTime);
        }

        Assert.Equal(magazine, shots.Count);
        // Each shot leaves in the first frame it is due, and the schedule never drifts from the first shot's.
        float scheduled = 0f;
        for (int i = 1; i < shots.Count; i++)
        {
            float gap = shots[i] - shots[i - 1];
            // Shot i starts a new burst when i is a multiple of the burst length, so the pause
            // belongs to the gap before it. With bursts of 5, that is shots 5, 10 and so on,
            // counted from 0.
            float least = row.FireRate + (i % burst == 0 ? pause : 0f);
            scheduled += least;
            // A single gap can be one frame short or long, as either of its shots may have waited
            // for its frame. Measured from the first shot, no shot may be early, and delays may
            // not add up.
            Assert.InRange(gap, least - MatchRoom.FrameTime - 1e-3f, least + MatchRoom.FrameTime + 1e-3f);
            Assert.InRange(shots[i] - shots[0], scheduled - 1e-3f, scheduled + MatchRoom.FrameTime + 1e-3f);
        }
        Assert.True(reloadEnded - shots[^1] >= vx_AIShooterAttack.ReloadLead + row.ReloadTime - 1e-3f,
            $"the reload took {reloadEnded - shots[^1]} s of {row.ReloadTime}");
        Assert.True(benReloaded, "ben's copy plays the reload");
        // No shot stops in the bot's own body (at x = 0, firing towards -x): every one ends beyond it.
        Assert.All(hits, h => Assert.True(h.X < -1f, $"a shot ended at {h}"));
        bots.Room.UntilDelivered(() => remoteCopies == magazine, "ben fires a harmless copy of every shot");
        Assert.True(ana.In(() => Weapon(bots, ana).CanFire));
        // A missing bullet flies until its life ends; the game time is stepped, however slow the machine.
        bots.Room.Run(vx_Bullet.MaxLife + 0.1f);
        (int fired, int hit, int missed) = ana.In(() => (Brain(bots, ana).ShotsFired, Brain(bots, ana).ShotsHit, Brain(bots, ana).ShotsMissed));
        // Once the last bullet's life is over, each shot must have been counted as either a hit or
        // a miss, so the two add up to the magazine.
        Assert.Equal((magazine, magazine), (fired, hit + missed));
        Assert.True(hit > 0, "shots at a player 10 m ahead strike him");
    }

    [Fact]
    public void Bot_weapon_calls_are_heard_only_from_the_master_with_indices_in_range_and_a_late_joiner_sees_the_weapon()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        EquipRifle(bots);
        int rifle = RifleIndex(bots);

        // The second client is not the master. Its four calls have usable arguments where they
        // take an index, so they are refused for their sender.
        ben.Do(() =>
        {
            RelayView view = RelayNetwork.FindView(bots.ViewId)!;
            view.Call("SyncAIWeapon", CallTarget.All, 0);
            view.Call("RpcAIFire", CallTarget.All, Vector3.Zero, Vector3.UnitZ);
            view.Call("BotReload", CallTarget.All, false);
            view.Call("ThrowBotGrenade", CallTarget.All, false, Vector3.UnitY, Vector3.UnitZ, 0);
        });
        // The master may make these calls, but 999 and 7 are outside the lists they point into.
        // With the four above, that makes six refusals on each client.
        ana.Do(() =>
        {
            RelayView view = RelayNetwork.FindView(bots.ViewId)!;
            view.Call("SyncAIWeapon", CallTarget.All, 999);
            view.Call("ThrowBotGrenade", CallTarget.All, false, Vector3.UnitY, Vector3.UnitZ, 7);
        });
        bots.Room.UntilDelivered(() => bots.Clients.All(c => Weapon(bots, c).RefusedCalls == 6), "every client refuses the six calls");
        foreach (MatchClient c in bots.Clients)
        {
            vx_AIShooterAttack weapon = Weapon(bots, c);
            // The refused calls must leave no trace: the rifle stays, no reload starts and the
            // three grenades are still there.
            Assert.Equal((rifle, false, 3), c.In(() => (weapon.WeaponID, weapon.isReloading, weapon.Grenades)));
            Assert.Null(c.In(() => weapon.LastGrenade));
        }

        // He joins after the rifle was equipped, and the test makes no new call for him, so the
        // weapon has to reach him through joining.
        MatchClient dan = bots.Room.Join("dan");
        bots.Room.UntilDelivered(() => Weapon(bots, dan) is { WeaponID: var id } && id == rifle, "dan sees the bot's rifle");
        Assert.Equal(0, Weapon(bots, dan).RefusedCalls);
    }

    [Fact]
    public void A_thrown_grenade_flies_on_every_client_and_only_the_master_s_copy_deals_damage()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        EquipRifle(bots);
        SeeTarget(bots);
        ana.Do(() => Weapon(bots, ana).ThrowGrenade(Vector3.Zero, Brain(bots, ana).observedPosition, 0));
        // The grenade appears some time after the throw is ordered, so the test waits for it on
        // both clients before reading it.
        bots.Room.UntilDelivered(() => bots.Clients.All(c => c.In(() => Weapon(bots, c).LastGrenade) is not null), "the grenade leaves the hand everywhere");
        foreach (MatchClient c in bots.Clients)
        {
            (bool copy, float damage, int left) = c.In(() =>
            {
                vx_AIShooterAttack weapon = Weapon(bots, c);
                BulletData shot = weapon.LastGrenade!.GetComponent<vx_Projectile>()!.m_bulletData!;
                return (shot.isNetwork, shot.Damage, weapon.Grenades);
            });
            // Only the first client's bullet data may carry the damage of 100; the copy is marked
            // as a network one with 0. The supply drops from 3 to 2 on both.
            Assert.Equal((c != ana, c == ana ? 100f : 0f, 2), (copy, damage, left));
        }
        // The starting point is read on the remote client, so the movement measured is that of its
        // own copy.
        Vector3 start = ben.In(() => Weapon(bots, ben).LastGrenade!.Transform.Position);
        bots.Room.Run(0.3f);
        Assert.True(ben.In(() => Vector3.Distance(Weapon(bots, ben).LastGrenade!.Transform.Position, start)) > 1f, "ben's grenade flies");
    }

    public static TheoryData<int, string> FrameRates => new()
    {
        // frames per second of the master, the bot's weapon (the SMG fires faster than a 10 fps frame)
        { 10, Rifle }, { 30, Rifle }, { 60, Rifle }, { 144, Rifle },
        { 10, "Hornet SMG" }, { 30, "Hornet SMG" }, { 60, "Hornet SMG" }, { 144, "Hornet SMG" },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_bot_keeps_its_weapon_s_rate_and_bursts_at_any_frame_rate(int fps, string weaponName)
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(0f, 0f, -10f), 0f, field.EnemyTeam, BotTier.God);
        vx_AIPlayerTarget target = field.Target(new Vector3(0f, 0f, -2f), Team.None);
        var weapon = bot.GetComponent<vx_AIShooterAttack>()!;
        // Looked up by name in the container, because equipping takes an index into that list.
        weapon.EquipWeapon(weapon.weaponsContainer!.weapons.FindIndex(w => w.WeaponName == weaponName));
        vx_GunInfo row = weapon.WeaponInfo!;
        Assert.Equal(weaponName, row.Name);
        (int burst, float pause) = (bot.BurstShots, bot.BurstPause);
        bot.Target = target;
        bot.CachedTargetDistance = 8f;
        field.Step(20);

        float dt = 1f / fps;
        const float seconds = 4f;
        // More bullets than four seconds can use up, so that no reload breaks the rhythm being
        // measured.
        weapon.bullets = 10_000;
        var shots = new List<float>();
        float lastFire = 0f;
        for (int frame = 0; frame < seconds * fps; frame++)
        {
            int before = weapon.bullets;
            // Keeps the time of the last trigger pull. Shots due after it had no chance to leave
            // and must not be expected.
            lastFire = Time.TimeSinceStart;
            weapon.Fire(vx_AIShooterAttackBase.FireReason.Forced);
            // One call may let out several bullets when a frame is longer than the fire interval,
            // as with the SMG at 10 fps. Each bullet gets its own entry, all with the time of the
            // frame.
            for (int i = weapon.bullets; i < before; i++)
                shots.Add(Time.TimeSinceStart);
            field.Map.Engine.RunFrames(1, dt);
        }

        // The schedule a clock without frames would keep, from the first shot on.
        var due = new List<float> { shots[0] };
        // The number of shots listed so far is the index of the next one, so the pause is added
        // before each new burst. The list runs a little past the window and is cut to the last
        // trigger pull afterwards.
        while (due[^1] < shots[0] + seconds)
            due.Add(due[^1] + row.FireRate + (due.Count % burst == 0 ? pause : 0f));
        int expected = due.Count(t => t <= lastFire + 1e-3f);
        Assert.Equal(expected, shots.Count);
        // A floor that does not use the schedule: even a pause after every single shot would allow
        // about this many.
        Assert.True(shots.Count > seconds / (row.FireRate + pause), $"{shots.Count} shots in {seconds} s");
        // Each shot is compared with its own due time. It may not be early, and it may be late by
        // one frame at most, since it can leave only when a frame runs.
        for (int i = 0; i < shots.Count; i++)
            Assert.InRange(shots[i], due[i] - 1e-3f, due[i] + dt + 1e-3f);
    }
}
