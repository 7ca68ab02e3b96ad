/*
 * Plays several clients in one room and checks what each shows of another player's body.
 * PlayerRoom.Hub(viewer, actor) gives the viewer's own copy of a player, and that copy is read or
 * changed through the same client's In or Do. Changes are made on one client, and UntilDelivered
 * then steps the room until they show on the others. Run passes a fixed time instead, for settling
 * or for showing that something does not happen.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class BodyReplicationTests
{
    [Fact]
    public void Another_client_and_a_late_joiner_see_a_running_players_body_run_with_its_gun_lowered_and_hold_the_weapon_it_holds()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        const int Shotgun = 5;
        vx_PlayerReferences mine = PlayerRoom.Hub(ana, ana.Actor)!;
        ana.Do(() =>
        {
            var controller = (vx_FirstPersonController)mine.firstPersonController!;
            // The controller is switched off so that its own update does not replace the state and
            // velocity set by hand. The upper state is not set here, yet viewers are expected to
            // show it as Running.
            controller.Enabled = false;
            controller.State = PlayerState.Running;
            controller.Velocity = new Vector3(0f, 0f, 8f);
            var network = mine.GetComponent<vx_PlayerNetwork>()!;
            network.LocalGunID = Shotgun;
        });

        // The third client joins after the change, so its copy has to reach the running state
        // without having seen it begin.
        MatchClient cid = p.Room.Join("cid");
        p.Room.UntilDelivered(() => PlayerRoom.Hub(cid, ana.Actor) is not null, "cid has ana's body");
        foreach (MatchClient viewer in new[] { ben, cid })
        {
            vx_PlayerReferences copy = PlayerRoom.Hub(viewer, ana.Actor)!;
            Animator body = viewer.In(() => copy.PlayerAnimator!);
            // The shown speed is smoothed towards 8, so waiting for 7.9 also gives the other
            // values time to arrive.
            p.Room.UntilDelivered(() => viewer.In(() => body.GetFloat("Speed")) > 7.9f, viewer.Nick + " sees ana run");
            viewer.Do(() =>
            {
                Assert.True(body.SceneObject.ActiveInHierarchy, "a remote copy shows its body");
                Assert.True(body.GetCurrentAnimatorStateInfo(0).IsName("Move"));
                Assert.Equal((int)PlayerState.Running, body.GetInteger("BodyState"));
                Assert.Equal((int)PlayerFPState.Running, body.GetInteger("UpperState"));
                Assert.Equal((int)GunType.Shotgun, body.GetInteger("GunType"));
                vx_NetworkGun held = copy.GetComponent<vx_PlayerNetwork>()!.ShownWeapon!;
                Assert.Equal((Shotgun, true), (held.GunID, held.SceneObject.ActiveInHierarchy));
                // The weapon hangs two levels below the hand bone, hence the parent's parent.
                Assert.Same(body.GetBoneTransform(HumanBone.RightHand), held.Transform.Parent!.Parent);
            });
        }
        Assert.False(ana.In(() => mine.PlayerAnimator!.SceneObject.ActiveInHierarchy), "the owner never sees its own body");
    }

    [Fact]
    public void A_team_mates_body_lets_the_local_players_capsule_through_and_an_enemys_does_not()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        vx_PlayerReferences me = PlayerRoom.Hub(ana, ana.Actor)!;
        vx_PlayerReferences mate = PlayerRoom.Hub(ana, cid.Actor)!, enemy = PlayerRoom.Hub(ana, ben.Actor)!;
        // True only when each of the body's ragdoll colliders ignores the local capsule; one that
        // still collides makes it false.
        bool Ignored(vx_PlayerReferences body) => ana.In(() =>
            ((vx_PlayerRagdoll)body.playerRagdoll!).playerColliders.All(c => Physics.GetIgnoreCollision(c, me.characterController!)));

        p.Room.UntilDelivered(() => Ignored(mate), "ana walks through cid's bones");
        // Something that must not happen cannot be waited for, so extra time passes before the
        // enemy's colliders are checked.
        p.Room.Run(1.5f);
        Assert.False(Ignored(enemy));
        // The copy's own capsule is off as well; left on, it could block the way even with the
        // bones ignored.
        Assert.False(ana.In(() => mate.characterController!.Enabled));
    }

    [Fact]
    public void A_player_turning_where_it_stands_turns_its_body_in_steps_on_the_other_client_which_ends_facing_the_same_way()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        vx_PlayerReferences mine = PlayerRoom.Hub(ana, ana.Actor)!;
        vx_PlayerReferences copy = PlayerRoom.Hub(ben, ana.Actor)!;
        var look = ana.In(() => ((vx_FirstPersonController)mine.firstPersonController!).mouseLook);
        float start = ana.In(() => look.m_Yaw);
        p.Room.Run(0.5f);

        // 80 degrees at 40 a second, slow enough to count as settled, then standing still.
        for (int i = 0; i < 100; i++)
        {
            ana.Do(() =>
            {
                // Yaw and target rotation describe the same heading and are moved together, so the
                // look code finds no mismatch to correct. 100 frames of 0.8 degrees make 80.
                look.m_Yaw += 0.8f;
                look.m_CharacterTargetRot = Quat.Euler(0f, look.m_Yaw, 0f);
            });
            p.Room.Run(MatchRoom.FrameTime);
        }
        var body = ben.In(() => (vx_PlayerAnimations)copy.playerAnimations!);
        p.Room.UntilDelivered(() => ben.In(() => body.RemoteTurns) == 1, "ben's copy of ana turns one step to the right");
        Assert.Equal(1, ana.In(() => mine.playerAnimations!.GetTurnStepIndex()));
        // This is the body's heading, which moves in steps and may differ from the player's own;
        // the last check therefore measures the player's root separately.
        float target = ana.In(() => mine.playerAnimations!.Transform.EulerAngles.Y);
        // DeltaAngle takes the short way round, so 359 and 1 degrees are 2 apart and not 358.
        p.Room.UntilDelivered(() => MathF.Abs(GameMath.DeltaAngle(ben.In(() => body.Transform.EulerAngles.Y), target)) < 2f,
            "the body on ben's screen faces where ana's does");
        Assert.InRange(GameMath.DeltaAngle(start, ana.In(() => mine.Transform.EulerAngles.Y)), 78f, 82f);
    }

    [Fact]
    public void A_player_shot_through_its_hit_boxes_dies_and_falls_as_a_ragdoll_on_every_other_client_a_late_joiner_included()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        MatchClient cid = p.Room.Join("cid");
        p.Room.UntilDelivered(() => PlayerRoom.Hub(cid, ana.Actor) is not null, "cid has ana's body");
        p.Spawn(cid, Team.Team2);
        vx_PlayerReferences onBen = PlayerRoom.Hub(ben, ana.Actor)!;
        // The shot is dealt on ben's client to ben's copy of ana, so the damage has to travel to
        // the others.
        void Shoot(HumanBone bone, int damage) => ben.Do(() =>
        {
            var shot = new DamageData { Damage = damage, Cause = DamageCause.Player, OriginPosition = new Vector3(0f, 1.6f, 10f) };
            shot.SetLocalAsActor();
            shot.SetGunID(0);
            onBen.GetBodyHitbox(bone)!.ReceiveDamage(shot);
        });

        Shoot(HumanBone.Head, 40);
        // 40 doubled is 80, which takes a full 100 down to 20.
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ana.Actor)?.GetHealth() == 20), "a head shot deals double");
        // The ragdolls are fetched while ana lives, because after her death the hub lookup returns
        // null on each client, as the last check shows.
        var fallen = new Dictionary<MatchClient, vx_PlayerRagdoll>
        {
            [ben] = ben.In(() => (vx_PlayerRagdoll)onBen.playerRagdoll!),
            [cid] = cid.In(() => (vx_PlayerRagdoll)PlayerRoom.Hub(cid, ana.Actor)!.playerRagdoll!),
            [ana] = ana.In(() => (vx_PlayerRagdoll)PlayerRoom.Hub(ana, ana.Actor)!.playerRagdoll!),
        };
        // 30 against the 20 left is meant to kill without a head shot's doubling.
        Shoot(HumanBone.LeftLowerLeg, 30);

        // IsAlive() must hold for the fallen body, so it speaks of the ragdoll object and not of
        // the player's health.
        p.Room.UntilDelivered(() => fallen.All(f => f.Key.In(() => f.Value.IsAlive() && f.Value.IsRagdolled)), "ana falls everywhere");
        foreach (MatchClient viewer in new[] { ben, cid })
        {
            vx_PlayerRagdoll body = fallen[viewer];
            // At rest means a low pelvis and each rigid body asleep or nearly still; height alone
            // would also accept a body that is still sliding.
            p.Room.UntilDelivered(() => viewer.In(() => body.PelvisBone!.Position.Y < 0.45f
                && body.rigidBodys.All(b => b.IsSleeping || b.Velocity.Length() < 0.2f)), viewer.Nick + " sees ana's body come to rest on the floor");
            viewer.Do(() =>
            {
                // The body has no parent any more, so it can stay in the scene when the player's
                // hub is gone.
                Assert.Null(body.Transform.Parent);
                Assert.True(body.SceneObject.ActiveInHierarchy);
                Assert.All(body.rigidBodys, b => Assert.False(b.IsKinematic));
            });
        }
        Assert.Equal(vx_PlayerRagdoll.LocalRagdollName, ana.In(() => fallen[ana].Name));
        Assert.All(p.Clients, c => Assert.Null(PlayerRoom.Hub(c, ana.Actor)));
    }
}
