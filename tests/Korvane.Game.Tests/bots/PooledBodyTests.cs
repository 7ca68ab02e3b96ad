using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Bots;

/// <summary>Bots' bodies worn again after a death, on real clients in one room on loopback UDP: a respawn takes a
/// fallen body once it has lain, dressed as the bot that wears it now, on every client and for a late joiner.</summary>
public class PooledBodyTests
{
    private static vx_AIShooter? Bot(MatchClient c, string name) =>
        c.In(() => EngineObject.FindAll<vx_AIShooter>().FirstOrDefault(b => b.AIName == name && !b.IsDeath));

    private static PooledSoldier? Body(vx_AIShooter bot) =>
        bot.GetComponent<vx_AIShooterReferences>()?.aiAnimation?.GetComponent<PooledSoldier>();

    private static string Look(CharacterSelection s) => $"{s.Gender}/{s.BodyId}/{s.Head}/{s.Body}/{s.Legs}/{s.Equipment}";

    // The character a bot's spawn data names, as the catalogue dresses it.
    private static string Expected(vx_AIShooter bot) =>
        Look(CharacterGameplay.Normalize(CharacterGameplay.BotSpawnSelection(bot.GetComponent<RelayView>()!.InstantiationData), SoldierBody.Catalogue));

    private static string Worn(vx_AIShooter bot) =>
        Look(CharacterGameplayRig.Of(bot.GetComponent<vx_AIShooterReferences>()!.PlayerAnimator)!.Selection!);

    // A lethal shot at the bot, when it lives, in the name of a living bot of the other team: in a team mode without
    // friendly fire a hit without an attacker counts for no bot, and only the fight would kill it, when it happened to.
    private static void Kill(MatchClient master, string name) =>
        master.Do(() =>
        {
            if (Bot(master, name) is not { } victim)
                return;
            vx_AIShooter enemy = EngineObject.FindAll<vx_AIShooter>().First(b => !b.IsDeath && b.AITeam != victim.AITeam);
            victim.GetComponent<vx_AIShooterHealth>()!.DoDamage(new DamageData
            {
                Damage = 150,
                Cause = DamageCause.Bot,
                ActorViewID = enemy.GetComponent<RelayView>()!.ViewId,
                VEKTActor = (enemy as vx_AIShooterAgent)?.BotVEKTActor,
            });
        });

    [Fact]
    public void A_respawned_bot_wears_a_fallen_body_put_away_dressed_as_itself_on_every_client_and_a_late_joiner_sees_each_bot_in_its_own()
    {
        // Long enough for the death call to reach every client, the master's own copy included, before the respawn
        // takes the old bot away on a loaded machine.
        using var room = new MatchRoom(data => data.coreSettings.PlayerRespawnTime = 3f);
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient ana = room.Open(rules, 5, "ana")[0];
        room.Until(() => ana.In(() => EngineObject.FindAll<vx_AIShooter>().Count) == 4, "the master fills the room with bots");
        MatchClient ben = room.Join("ben");
        MatchClient[] both = [ana, ben];
        // Two bots of one team, whose bodies go to the same pool.
        (string first, string second, string key) = ana.In(() =>
        {
            var bots = EngineObject.FindAll<vx_AIShooter>().Where(b => Body(b) is not null).GroupBy(b => Body(b)!.Key).First(g => g.Count() >= 2).ToArray();
            return (bots[0].AIName, bots[1].AIName, Body(bots[0])!.Key);
        });
        room.UntilDelivered(() => both.All(c => Bot(c, first) is not null && Bot(c, second) is not null), "ben has both bots");
        SceneObject[] firstBodies = [.. both.Select(c => c.In(() => Body(Bot(c, first)!)!.SceneObject))];

        Kill(ana, first);
        // Once it has lain the body is put away, out of sight, or already worn by the respawn that came after.
        room.UntilDelivered(() => both.Select((c, i) => c.In(() => firstBodies[i].GetComponent<PooledSoldier>() is { IsFallen: false } pooled
            && (pooled.Reuses >= 1 ? pooled.SceneObject.ActiveInHierarchy : !pooled.SceneObject.ActiveInHierarchy && SoldierBodyPool.Count(key) >= 1))).All(x => x),
            "the first bot's fallen body is put away on every client");
        // Bots die again, by this hand or in the fight, until a respawn finds a body put away before it on every client.
        bool Reworn(MatchClient c) => c.In(() => EngineObject.FindAll<vx_AIShooter>().Any(b => !b.IsDeath && Body(b)?.Reuses >= 1));
        for (int again = 0; again < 10 && !both.All(Reworn); again++)
        {
            Kill(ana, again % 2 == 0 ? second : first);
            room.Run(3.5f);
        }
        room.UntilDelivered(() => both.All(Reworn), "a bot comes back in a body worn before, on every client");

        MatchClient cid = room.Join("cid");
        MatchClient[] all = [ana, ben, cid];
        room.UntilDelivered(() => all.All(c => c.In(() => EngineObject.FindAll<vx_AIShooter>().Count(b => !b.IsDeath)) == 4), "cid has every bot");
        foreach (MatchClient c in all)
        {
            c.Do(() =>
            {
                var living = EngineObject.FindAll<vx_AIShooter>().Where(b => !b.IsDeath).ToList();
                foreach (vx_AIShooter bot in living)
                {
                    Assert.Equal(Expected(bot), Worn(bot));
                    var body = (vx_AIAnimation)bot.GetComponent<vx_AIShooterReferences>()!.aiAnimation!;
                    Assert.False(body.IsRagdolled);
                    Assert.True(body.SceneObject.ActiveInHierarchy);
                    Assert.All(body.rigidbodies, r => Assert.True(r.IsKinematic, bot.AIName + "'s " + r.Name + " is not following its bone"));
                    // The hit boxes deal to this bot, not to the one that wore the body before.
                    var boxes = (vx_HitBoxManager)bot.GetComponent<vx_AIShooterReferences>()!.hitBoxManager!;
                    Assert.Same(bot.GetComponent<vx_AIShooterHealth>(), boxes.healthManager);
                    Assert.All(boxes.hitBoxes, h => Assert.Same(boxes, h.hitBoxManager));
                }
                // No two soldiers share a body or a rigid body.
                var models = living.Select(b => b.GetComponent<vx_AIShooterReferences>()!.aiAnimation!.SceneObject).ToList();
                Assert.Equal(models.Count, models.Distinct().Count());
                var rigid = living.SelectMany(b => ((vx_AIAnimation)b.GetComponent<vx_AIShooterReferences>()!.aiAnimation!).rigidbodies).ToList();
                Assert.Equal(rigid.Count, rigid.Distinct().Count());
            });
        }
    }

    [Fact]
    public void A_bot_coming_back_after_the_respawn_time_takes_its_own_body_back_with_the_parts_it_wore()
    {
        using var room = new MatchRoom(data => data.coreSettings.PlayerRespawnTime = 1f);
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient ana = room.Open(rules, 5, "ana")[0];
        room.Until(() => ana.In(() => EngineObject.FindAll<vx_AIShooter>().Count(b => Body(b) is not null)) == 4, "the master fills the room with bots");
        string name = ana.In(() => EngineObject.FindAll<vx_AIShooter>().First(b => Body(b) is not null).AIName);
        // The look's parts; the third-person weapons are the wearer's and go with him.
        (SceneObject body, Renderer[] parts, int fallenView) = ana.In(() =>
        {
            vx_AIShooter bot = Bot(ana, name)!;
            PooledSoldier pooled = Body(bot)!;
            Transform weapons = pooled.Figure!.Weapons.Transform;
            return (pooled.SceneObject, pooled.GetComponentsInChildren<Renderer>(true).Where(r => !r.Transform.IsChildOf(weapons)).ToArray(),
                bot.GetComponent<RelayView>()!.ViewId);
        });

        Kill(ana, name);
        // The bot that comes back is a new one under the same name: until the shot lands the old one is still about.
        room.Until(() => Bot(ana, name) is { } back && back.GetComponent<RelayView>()!.ViewId != fallenView && Body(back) is { IsFallen: false },
            name + " comes back");
        ana.Do(() =>
        {
            vx_AIShooter back = Bot(ana, name)!;
            PooledSoldier pooled = Body(back)!;
            Assert.Same(body, pooled.SceneObject);
            Assert.Equal(1, pooled.Reuses);
            Assert.Equal(Expected(back), Worn(back));
            // Nothing of the look was built again: every part it wore before is the one it wears now.
            Renderer[] now = pooled.GetComponentsInChildren<Renderer>(true);
            Assert.All(parts, p => Assert.True(p.IsAlive() && now.Contains(p), p.Name + " was taken off or built anew"));
        });
    }

    private static vx_NetworkGun? Gun(vx_AIShooter bot) => bot.GetComponent<vx_AIShooterAttack>()?.GetEquippedWeapon();

    private static PooledWeaponModel? Shape(vx_NetworkGun gun) => gun.GetComponentInChildren<PooledWeaponModel>(true);

    [Fact]
    public void A_respawned_bot_holds_a_new_weapon_of_its_own_in_a_shape_put_away_with_a_fallen_body_on_every_client()
    {
        using var room = new MatchRoom(data =>
        {
            data.coreSettings.PlayerRespawnTime = 1f;
            data.coreSettings.SpawnProtectedTime = 0;
        });
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM);
        rules[PropertiesKeys.RoomWithBots] = true;
        // Every bot carries a rifle, so any rifle put away fits the next; a hazard's hit counts in a team match.
        rules[PropertiesKeys.RoomWeaponOption] = (byte)1;
        rules[PropertiesKeys.RoomFriendlyFire] = true;
        MatchClient ana = room.Open(rules, 5, "ana")[0];
        room.Until(() => ana.In(() => EngineObject.FindAll<vx_AIShooter>().Count(b => Body(b) is not null && Gun(b) is not null)) == 4,
            "the master fills the room with armed bots");
        MatchClient ben = room.Join("ben");
        MatchClient[] both = [ana, ben];
        room.UntilDelivered(() => both.All(c => c.In(() => EngineObject.FindAll<vx_AIShooter>().Count(b => !b.IsDeath && Gun(b) is not null)) == 4),
            "ben sees every bot armed");
        // The bots stand still: only the test's kill changes who holds what.
        ana.Do(() => EngineObject.FindAll<vx_AIShooterAgent>().ForEach(b => b.Enabled = false));
        string name = ana.In(() => EngineObject.FindAll<vx_AIShooter>().First(b => Body(b) is not null).AIName);
        string model = ana.In(() => vx_GameData.Instance!.GetWeapon(Gun(Bot(ana, name)!)!.GunID)!.Family.Model);
        // Every shape each client showed before, and the gun the bot holds now.
        HashSet<SceneObject>[] shapes = [.. both.Select(_ => new HashSet<SceneObject>())];
        vx_NetworkGun[] oldGuns = new vx_NetworkGun[both.Length];
        bool Kept(MatchClient c, int i) => c.In(() => Bot(c, name) is { } back && Gun(back) is { } gun && gun != oldGuns[i]
            && Shape(gun) is { } shape && shapes[i].Contains(shape.SceneObject));
        // A body lies until just before its soldier comes back; a respawn that comes first builds its weapon's shape.
        for (int again = 0; again < 6 && !(again > 0 && both.Select((c, i) => Kept(c, i)).All(k => k)); again++)
        {
            for (int i = 0; i < both.Length; i++)
            {
                MatchClient c = both[i];
                c.Do(() => EngineObject.FindAll<vx_AIShooter>().ForEach(b => shapes[i].Add(Shape(Gun(b)!)!.SceneObject)));
                oldGuns[i] = c.In(() => Gun(Bot(c, name)!)!);
            }
            Kill(ana, name);
            room.UntilDelivered(() => both.Select((c, i) => c.In(() => Bot(c, name) is { } back && Body(back) is { IsFallen: false }
                && Gun(back) is { } gun && gun != oldGuns[i] && !oldGuns[i].IsAlive())).All(x => x),
                name + " comes back armed on every client, its fallen body put away");
        }
        for (int i = 0; i < both.Length; i++)
        {
            MatchClient c = both[i];
            HashSet<SceneObject> before = shapes[i];
            vx_NetworkGun old = oldGuns[i];
            Assert.True(Kept(c, i), c.Nick + " shows the bot's new weapon in a shape put away before");
            c.Do(() =>
            {
                vx_AIShooter back = Bot(c, name)!;
                vx_NetworkGun gun = Gun(back)!;
                // The gun is new, held by the bot's new object; nothing of the one it fell with is left.
                Assert.False(old.IsAlive());
                Assert.Equal(back.GetComponent<RelayView>()!.ViewId, gun.HolderViewID);
                Assert.Same(back.GetComponent<vx_AIShooterReferences>()!.remoteWeapons!.Transform, gun.Transform.Parent);
                Assert.True(gun.SceneObject.ActiveInHierarchy);
                // Its shape is one a weapon showed before, in the gun's hands now and shown with all its parts.
                PooledWeaponModel shape = Shape(gun)!;
                Assert.Contains(shape.SceneObject, before);
                Assert.Equal(model, shape.Shape);
                Assert.Same(gun.Transform, shape.Transform.Parent);
                Assert.True(shape.SceneObject.ActiveInHierarchy);
                var fresh = new SceneObject("Fresh");
                int parts = WeaponModels.Build(model, fresh.Transform).GetComponentsInChildren<Renderer>().Length;
                EngineObject.DestroyImmediate(fresh);
                Assert.Equal(parts, shape.GetComponentsInChildren<Renderer>().Length);
                // No two live weapons share a shape.
                var held = EngineObject.FindAll<vx_AIShooter>().Where(b => !b.IsDeath).Select(b => Shape(Gun(b)!)!.SceneObject).ToList();
                Assert.Equal(held.Count, held.Distinct().Count());
            });
        }
    }
}
