/*
 * Runs several clients in one loopback room and checks that a shot fired on one of them shows, and
 * does its damage, on the others. Room builds the clients and waits until their guns are drawn,
 * Face puts a shooter or victim in place, and Shoot or Press and Release work the touch button.
 * Code that touches a client's objects runs through that client's Do or In, and results are
 * awaited with UntilDelivered because they arrive by message. GiveHead adds a simple double-damage
 * head to a body on one client, whereas the second test uses the soldier's real hit box.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Weapons;

/// <summary>Real clients on the loopback room shooting each other with their rifles through the touch fire button.</summary>
public class NetworkShotTests
{
    // East of the cover, facing each other along z, 8 m apart.
    private static readonly Vector3 AnaStand = new(12f, 0f, -2f);
    private static readonly Vector3 BenStand = new(12f, 0f, 6f);

    [Fact]
    public void A_head_shot_damages_the_victim_by_the_weapon_and_multiplier_everywhere_and_the_kill_is_a_head_shot()
    {
        using var p = Room(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        var kills = new List<KillInfo>();
        // Subscribed within ana's client, so the kill is seen from the shooter's side.
        ana.Do(() => vx_EventHandler.onLocalKill += k => kills.Add(k));
        Face(p, ana, AnaStand, 0f);
        // Yaw 0 looks along +z from z -2 toward z 6, and yaw 180 looks back, so the two face each
        // other.
        Face(p, ben, BenStand, 180f);
        // Only ana's view of ben needs the box, since the hit is found on the shooter's client and
        // the resulting health is then sent round.
        HeadBox box = GiveHead(p, on: ana, owner: ben);
        int damage = ana.In(() => vx_GameData.Instance!.GetWeapon(0)!.Damage);

        Shoot(ana);
        // HeadBox doubles the damage, hence the factor 2. For the first shot to spare ben and the
        // second to kill him from 100, the weapon's damage has to lie between 25 and 49.
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 100 - 2 * damage),
            "the head shot's damage reaches every client");
        Assert.Equal(1, box.Hits);
        Assert.True(box.LastDamage!.IsHeadShot);
        Assert.Equal(ana.In(() => vx_VEKT.LocalPlayer.ViewID), box.LastDamage.ActorViewID);
        // The replayed shot is awaited separately from the damage, as one arriving does not prove
        // the other has.
        p.Room.UntilDelivered(() => Remote(ben, ana.Actor).ReplayedShots == 1 && Remote(cid, ana.Actor).ReplayedShots == 1,
            "the other clients show the shot");

        // Leaves time between the two clicks so the rifle can fire again.
        p.Room.Run(0.3f);
        Shoot(ana);
        p.Room.UntilDelivered(() => kills.Count == 1, "the second head shot kills");
        Assert.True(kills[0].byHeadShot);
        Assert.Equal("ben", kills[0].Killed);
    }

    [Fact]
    public void A_rifle_shot_at_a_soldiers_head_passes_its_capsule_and_deals_the_heads_share_through_the_real_hit_box()
    {
        using var p = Room(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        var kills = new List<KillInfo>();
        ana.Do(() => vx_EventHandler.onLocalKill += k => kills.Add(k));
        Face(p, ana, AnaStand, 0f);
        Face(p, ben, BenStand, 180f);
        int damage = ana.In(() => vx_GameData.Instance!.GetWeapon(0)!.Damage);
        // The multiplier is read from the hit box on ana's client, so the expected damage follows
        // the game's data.
        float head = ana.In(() => PlayerRoom.Hub(ana, ben.Actor)!.GetBodyHitbox(HumanBone.Head)!.hitBoxInfo.DamageMultiplier);
        // Ben is an assembled soldier on ana's screen, his head box carried over onto the soldier's own head.
        ana.Do(() =>
        {
            vx_PlayerReferences remote = PlayerRoom.Hub(ana, ben.Actor)!;
            Transform soldierHead = Assert.IsType<Korvane.Characters.CharacterGameplayRig>(Korvane.Characters.CharacterGameplayRig.Of(remote.PlayerAnimator)).Animator!.GetBoneTransform(HumanBone.Head)!;
            Assert.Same(soldierHead, remote.GetBodyHitbox(HumanBone.Head)!.Transform.Parent);
        });
        // Aimed, the shot leaves the muzzle toward the point under the crosshair: ben's head, through his capsule.
        ana.Do(() => vx_TouchHelper.Instance!.SetAim());
        // A shot fired before the gun reports aiming would not yet take the aimed line.
        p.Room.UntilDelivered(() => ana.In(() => PlayerRoom.Hub(ana, ana.Actor)!.gunManager!.CurrentGun is { isAiming: true }), "ana aims");

        Shoot(ana);
        // The share is rounded down to whole health points: a multiplier of 1.5 on a damage of 25
        // would deal 37.
        int dealt = (int)MathF.Floor(head * damage);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 100 - dealt),
            "the head box's share reaches every client");

        // The ragdoll is looked up while ben is alive, so the check after the kill does not depend
        // on finding his hub again.
        vx_PlayerRagdoll body = cid.In(() => (vx_PlayerRagdoll)PlayerRoom.Hub(cid, ben.Actor)!.playerRagdoll!);
        p.Room.Run(0.3f);
        Shoot(ana);
        p.Room.UntilDelivered(() => kills.Count == 1 && cid.In(() => body.IsRagdolled), "the second head shot kills and ben falls on cid's screen");
        Assert.True(kills[0].byHeadShot);
    }

    [Fact]
    public void Two_players_who_shoot_each_other_in_the_same_frame_both_lose_health_on_every_client()
    {
        using var p = Room(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        Face(p, ana, AnaStand, 0f);
        Face(p, ben, BenStand, 180f);
        // Each shooter needs a box on the opponent as his own client shows him.
        GiveHead(p, on: ana, owner: ben);
        GiveHead(p, on: ben, owner: ana);
        int damage = ana.In(() => vx_GameData.Instance!.GetWeapon(0)!.Damage);

        // Both buttons go down before the room advances. Calling Shoot twice would step ana's
        // client before ben had pressed.
        ana.Do(Press);
        ben.Do(Press);
        p.Room.Run(0.02f);
        ana.Do(Release);
        ben.Do(Release);

        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 100 - 2 * damage
            && PlayerRoom.Health(c, ana.Actor)!.GetHealth() == 100 - 2 * damage), "both shots count everywhere");
    }

    [Fact]
    public void A_shot_in_another_players_name_is_refused_and_a_late_joiner_sees_the_next_real_shot()
    {
        using var log = Log.Capture();
        using var p = Room(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        Face(p, ana, AnaStand, 0f);

        // cid calls the shot on ana's body: ben's and ana's copies refuse it by the sender the server stamped.
        cid.Do(() => PlayerRoom.Hub(cid, ana.Actor)!.NetworkView!.Call("ReplicateFire", CallTarget.Others,
            (int)GunType.Machinegun, new Vector3(12f, 1.7f, 6f), Vector3.UnitZ, false, 0));
        // The count belongs to ben's copy of ana's body, the object the call was addressed to, not
        // to cid's.
        p.Room.UntilDelivered(() => Remote(ben, ana.Actor).RefusedShots == 1, "ben refuses the forged shot");
        Assert.Equal(0, Remote(ben, ana.Actor).ReplayedShots);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ReplicateFire for", StringComparison.Ordinal)
            && l.Message.Contains("came from actor " + cid.Actor, StringComparison.Ordinal));

        // A malformed shot from the real owner is dropped too.
        ana.Do(() => PlayerRoom.Hub(ana, ana.Actor)!.NetworkView!.Call("ReplicateFire", CallTarget.Others,
            77, new Vector3(float.NaN, 0f, 0f), Vector3.Zero, false, 0));
        // The count is cumulative: one forged shot and one malformed. The second comes from the
        // rightful owner, so only its values can get it refused.
        p.Room.UntilDelivered(() => Remote(ben, ana.Actor).RefusedShots == 2, "ben drops the malformed shot");

        MatchClient dan = p.Room.Join("dan");
        p.Spawn(dan, Team.Team2);
        // Room started the match only for the clients it was built with, so a late joiner has to
        // be started here.
        dan.Do(vx_EventHandler.CallOnMatchStart);
        // Remote goes straight through the hub to its PlayerNetwork, so both must exist before it
        // is called for dan.
        p.Room.UntilDelivered(() => dan.In(() => PlayerRoom.Hub(dan, ana.Actor) is { } h && h.PlayerNetwork is vx_PlayerNetwork),
            "dan has ana's body");
        // Taken before the shot, so that only a new hole can end the wait below.
        int holesBefore = dan.In(HoleCount);

        Shoot(ana);
        p.Room.UntilDelivered(() => Remote(dan, ana.Actor).ReplayedShots == 1, "dan shows ana's shot");
        Assert.Equal(0, Remote(dan, ana.Actor).RefusedShots);
        // The copy's bullet flies to the wall before it leaves its hole.
        p.Room.UntilDelivered(() => dan.In(HoleCount) > holesBefore, "the copy of the shot leaves its hole on dan's arena");
        // Dan joined after the room was built and is appended by hand. Full health everywhere
        // shows that neither refused shot did harm.
        Assert.All(p.Clients.Append(dan), c => Assert.Equal(100, PlayerRoom.Health(c, ben.Actor)!.GetHealth()));
    }

    [Fact]
    public void Each_shot_tells_the_shooters_hub_on_every_client_as_his_own_on_his_and_as_a_copy_on_the_others()
    {
        using var p = Room(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0];
        Face(p, ana, AnaStand, 0f);
        // One list per client, filled from ana's hub as that client shows it.
        var told = p.Clients.ToDictionary(c => c, _ => new List<VEKTPlayerFireEventData>());
        foreach (MatchClient c in p.Clients)
            c.Do(() => PlayerRoom.Hub(c, ana.Actor)!.onWeaponFire += told[c].Add);
        int gunId = ana.In(() => PlayerRoom.Hub(ana, ana.Actor)!.gunManager!.GetCurrentGunID());

        Shoot(ana);
        p.Room.UntilDelivered(() => p.Clients.All(c => told[c].Count == 1), "the shot is told on every client");

        // The flag is true only on the shooter's own client; the gun id is the same on all of
        // them.
        Assert.Equal(new VEKTPlayerFireEventData(true, gunId), Assert.Single(told[ana]));
        // Skip(1) leaves out ana, who is first in the list of nicks.
        Assert.All(p.Clients.Skip(1), c => Assert.Equal(new VEKTPlayerFireEventData(false, gunId), Assert.Single(told[c])));
    }

    /// <summary>The room of <see cref="PlayerRoom"/> with the match clock started on every client, as the start
    /// countdown ends it: only then do the guns fire.</summary>
    private static PlayerRoom Room(string[] nicks, Team[] teams)
    {
        var p = new PlayerRoom(nicks, teams);
        foreach (MatchClient c in p.Clients)
            c.Do(vx_EventHandler.CallOnMatchStart);
        // A press made before the gun may fire would be lost, so no test gets the room until every
        // gun is ready.
        p.Room.Until(() => p.Clients.All(Drawn), "every held gun is drawn");
        return p;
    }

    /// <summary>
    /// A missing hub, gun manager or weapon yields false, so the wait simply goes on while a body
    /// is still being set up.
    /// </summary>
    private static bool Drawn(MatchClient c) =>
        c.In(() => PlayerRoom.Hub(c, c.Actor)?.gunManager?.GetCurrentWeapon() is { FiringAllowed: true });

    /// <summary>
    /// The body of owner as the client on shows it, where shots are counted as replayed or refused.
    /// It throws if that body has not arrived yet.
    /// </summary>
    private static vx_PlayerNetwork Remote(MatchClient on, int owner) =>
        on.In(() => (vx_PlayerNetwork)PlayerRoom.Hub(on, owner)!.PlayerNetwork!);

    /// <summary>
    /// Counts just the decals that are alive and switched on, and gives 0 when no such manager is
    /// present. It reads the current client's instance, so call it through In.
    /// </summary>
    private static int HoleCount() => vx_BulletDecalManagerBase.Instance is vx_BulletDecalManager decals
        ? decals.Decals.Count(d => d.IsAlive() && d!.SceneObject.ActiveSelf)
        : 0;

    /// <summary>Places the client's own body at <paramref name="feet"/> facing <paramref name="yaw"/> and waits
    /// until every client shows it there.</summary>
    private static void Face(PlayerRoom p, MatchClient client, Vector3 feet, float yaw)
    {
        client.Do(() =>
        {
            vx_PlayerReferences hub = PlayerRoom.Hub(client, client.Actor)!;
            var controller = (vx_FirstPersonController)hub.firstPersonController!;
            hub.Transform.SetPositionAndRotation(feet + new Vector3(0f, ArenaPlayer.PlaceLift, 0f), Quat.Euler(0f, yaw, 0f));
            // The controller keeps a yaw and a target rotation of its own; both must agree with
            // the body or it could turn back on a later frame.
            controller.mouseLook.m_Yaw = yaw;
            controller.mouseLook.m_CharacterTargetRot = Quat.Euler(0f, yaw, 0f);
            // Clearing the motion keeps earlier movement from carrying the body off its place.
            controller.moveDirection = Vector3.Zero;
            controller.targetDirection = Vector3.Zero;
            // Hands the new pose to the physics world, so queries find the colliders where the
            // body now stands.
            Physics.SyncTransforms();
        });
        // Only the position is awaited, to within 0.1, which also covers the body settling from
        // PlaceLift; the yaw is not checked.
        p.Room.UntilDelivered(() => p.Clients.All(c => c.In(() =>
            PlayerRoom.Hub(c, client.Actor) is { } h && Vector3.Distance(h.Transform.Position, feet) < 0.1f)), client.Nick + " stands in place everywhere");
    }

    /// <summary>A head hit box on <paramref name="owner"/>'s body as <paramref name="on"/> shows it: a hit there
    /// counts double and is a head shot, handed to the body's health as the player's hit boxes do.</summary>
    private static HeadBox GiveHead(PlayerRoom p, MatchClient on, MatchClient owner) => on.In(() =>
    {
        vx_PlayerReferences body = PlayerRoom.Hub(on, owner.Actor)!;
        var head = new SceneObject("Head") { Tag = vx_VEKT.HITBOX_TAG };
        head.Transform.SetParent(body.Transform, keepWorldPose: false);
        // Measured from the body's origin, so the 1-unit cube spans heights from 1.1 to 2.1 and
        // moves with the body.
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        // Tall enough for a hip shot from the muzzle below the eye, and in front of the body's capsule.
        head.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var box = head.AddComponent<HeadBox>();
        // Must be set before a shot can land, because ReceiveDamage uses it without a null check.
        box.Body = body;
        Physics.SyncTransforms();
        return box;
    });

    private static void Shoot(MatchClient client)
    {
        // One frame has to pass between press and release for the gun to see the button held. Only
        // this client is stepped; the others learn of the shot when the room runs.
        client.Do(Press);
        client.Step(MatchRoom.FrameTime);
        client.Do(Release);
    }

    private static void Press()
    {
        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        touch.FireDown = true;
        touch.OnFireClicked();
    }

    private static void Release()
    {
        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        touch.FireDown = false;
        touch.OnFireClickUp();
    }

    /// <summary>
    /// Counts hits, changes the damage it is given and passes it on to the body's health, so a test
    /// can compare what struck the box with what the clients end up showing.
    /// </summary>
    private sealed class HeadBox : Component, IVEKTDamageable
    {
        public vx_PlayerReferences? Body;

        public int Hits { get; private set; }

        public DamageData? LastDamage { get; private set; }

        public void ReceiveDamage(DamageData damageData)
        {
            Hits++;
            // Doubling and marking come before DoDamage, since the health works from these values:
            // 30 goes on as 60. LastDamage keeps the same object, not a snapshot, so it would also
            // show changes made further along.
            damageData.Damage *= 2;
            damageData.IsHeadShot = true;
            LastDamage = damageData;
            Body!.playerHealthManager!.DoDamage(damageData);
        }
    }
}
