/*
 * Tests the fall of a killed soldier on a SoldierStage, which steps frames by hand. Each test
 * poses the soldier, kills him through a bone's hit box with the shared Kill helper, steps on, and
 * then measures bones and rigid bodies. Together they follow a body from death to rest, into
 * SoldierBodyPool, onto the next soldier and into a second fall, and check what motion the run or
 * a blast gives it. The frame counts matter: 200 frames after a kill the body still lies in sight,
 * and after 400 it is in the pool.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class RagdollTests
{
    [Fact]
    public void A_killed_players_body_leaves_it_falls_and_rests_on_the_floor_in_one_piece_and_is_put_away_after_the_respawn_time()
    {
        using var stage = new SoldierStage();
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 20);
        // The distance from hip joint to knee is taken while he stands; after the fall it must
        // match within 5 cm, or the joints have pulled apart.
        float bone = stage.In(() => Vector3.Distance(stage.Bone(HumanBone.LeftUpperLeg).Position, stage.Bone(HumanBone.LeftLowerLeg).Position));

        Kill(stage, HumanBone.Head, 200, Vector3.UnitZ * -5f);
        Assert.True(stage.In(() => stage.Health.isDead));
        Assert.Equal(vx_PlayerRagdoll.LocalRagdollName, stage.In(() => stage.Model.Name));
        stage.Step(200);

        stage.Do(() =>
        {
            // The body no longer hangs under the player's object, so removing or respawning the
            // player does not carry it along.
            Assert.Null(stage.Model.Transform.Parent);
            Assert.True(stage.Ragdoll.IsRagdolled);
            Assert.False(stage.Animator.Enabled);
            Assert.False(stage.Hub.playerAnimations.IsAlive());
            Assert.InRange(stage.Bone(HumanBone.Hips).Position.Y, 0f, 0.45f);
            Assert.InRange(stage.Bone(HumanBone.Head).Position.Y, 0f, 0.5f);
            Assert.All(stage.Ragdoll.rigidBodys, b => Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} sank to {b.Transform.Position.Y}"));
            // A body that the physics has not put to sleep still passes if it creeps at under 0.2
            // m/s.
            Assert.All(stage.Ragdoll.rigidBodys, b => Assert.True(b.IsSleeping || b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity}"));
            float now = Vector3.Distance(stage.Bone(HumanBone.LeftUpperLeg).Position, stage.Bone(HumanBone.LeftLowerLeg).Position);
            Assert.InRange(now, bone - 0.05f, bone + 0.05f);
        });

        stage.Step(200);
        stage.Do(() =>
        {
            // Put away means switched off and counted in the pool, not destroyed, so the next
            // soldier can take it.
            Assert.True(stage.Model.IsAlive());
            Assert.False(stage.Model.ActiveInHierarchy, "the ragdoll is gone from sight after the respawn time");
            Assert.Equal(1, SoldierBodyPool.Count(SoldierBodyPool.Key(SoldierBodyPool.Players, SoldierStage.Blue)));
        });
    }

    [Fact]
    public void The_next_soldier_wears_the_put_away_body_standing_kinematic_with_hit_boxes_of_his_own_and_falls_again()
    {
        using var stage = new SoldierStage();
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 10);
        float standing = stage.In(() => stage.Bone(HumanBone.Head).Position.Y);
        Kill(stage, HumanBone.Head, 200, Vector3.UnitZ * -5f);
        // These frames must run before the respawn: the body has to be in the pool by then for the
        // new soldier to get it.
        stage.Step(400);
        // Both references are taken before the respawn, because afterwards the stage gives those
        // of the new soldier.
        SceneObject first = stage.Model;
        vx_PlayerHealthManager firstHealth = stage.Health;

        stage.Respawn(new Vector3(3f, 0f, 0f));
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 10);
        stage.Do(() =>
        {
            Assert.Same(first, stage.Model);
            Assert.Equal(1, stage.Model.GetComponent<PooledSoldier>()!.Reuses);
            Assert.Equal(0, SoldierBodyPool.Count(SoldierBodyPool.Key(SoldierBodyPool.Players, SoldierStage.Blue)));
            Assert.True(stage.Model.ActiveInHierarchy);
            Assert.Same(stage.Hub, stage.Model.GetComponentInParent<vx_PlayerReferences>());
            // Dressing a used body must not add a second ragdoll or weapon holder to the ones it
            // kept from its first life.
            Assert.Single(stage.Model.GetComponents<vx_PlayerRagdoll>());
            Assert.Single(stage.Model.GetComponentsInChildren<vx_RemoteWeapons>(true));
            Assert.False(stage.Ragdoll.IsRagdolled);
            Assert.True(stage.Animator.Enabled);
            Assert.All(stage.Ragdoll.rigidBodys, b => Assert.True(b.IsKinematic, b.Name + " still falls"));
            Assert.InRange(stage.Bone(HumanBone.Head).Position.Y, standing - 0.1f, standing + 0.1f);
            Assert.InRange(stage.Bone(HumanBone.Hips).Position.X, 2.6f, 3.4f);
            var boxes = (vx_HitBoxManager)stage.Hub.hitBoxManager!;
            // The hit boxes came with the old body, so they must now point to the new soldier's
            // health; otherwise hits would go to the dead one.
            Assert.Same(stage.Health, boxes.healthManager);
            Assert.NotSame(firstHealth, stage.Health);
        });

        Kill(stage, HumanBone.Spine, 200, new Vector3(3f, 1f, -5f));
        stage.Step(100);
        stage.Do(() =>
        {
            Assert.True(stage.Health.isDead);
            Assert.True(stage.Ragdoll.IsRagdolled);
            Assert.All(stage.Ragdoll.rigidBodys, b => Assert.False(b.IsKinematic));
            Assert.InRange(stage.Bone(HumanBone.Hips).Position.Y, 0f, 0.45f);
        });
    }

    [Fact]
    public void A_body_killed_on_the_run_falls_on_with_the_motion_it_had_while_one_killed_standing_drops_where_it_stood()
    {
        // Moves a soldier along Z at the given speed, kills him, and returns how far his hips
        // travel in the 40 frames after the shot.
        float Run(float speed)
        {
            using var stage = new SoldierStage();
            var velocity = new Vector3(0f, 0f, speed);
            for (int i = 0; i < 25; i++)
            {
                // The position is moved by hand and the same velocity is then given to Move, so
                // the place and the reported motion agree.
                stage.Do(() => stage.Hub.Transform.Position += velocity * SoldierStage.Dt);
                stage.Move(speed > 0 ? PlayerState.Running : PlayerState.Idle, velocity);
            }
            float start = stage.In(() => stage.Bone(HumanBone.Hips).Position.Z);
            // The shot comes from z = 10, ahead of the runner, so a push away from it cannot
            // explain a slide forwards.
            Kill(stage, HumanBone.Spine, 200, new Vector3(0f, 1f, 10f));
            Vector3 hips = stage.In(() => stage.Ragdoll.rigidBodys[0].Velocity);
            // Read straight after the kill, before a step can slow the body. At 6 m/s the accepted
            // range is 4.1 to 7.9, and standing still it is -0.1 to 0.1.
            Assert.InRange(hips.Z, speed * 0.7f - 0.1f, speed * 1.3f + 0.1f);
            stage.Step(40);
            return stage.In(() => stage.Bone(HumanBone.Hips).Position.Z) - start;
        }

        float running = Run(6f), standing = Run(0f);

        Assert.True(running > 1.2f, $"the runner's body slid on only {running:0.00} m");
        Assert.InRange(standing, -0.6f, 0.6f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_grenade_kill_throws_the_body_away_from_the_blast_unless_ragdoll_forces_are_off(bool grenade, bool forces)
    {
        using var stage = new SoldierStage();
        stage.Do(() => vx_GameData.CoreSettings.applyForceToRagdolls = forces);
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 10);
        // The gun id is an index into AllWeapons, here that of the first weapon of the wanted
        // type.
        int gun = stage.In(() => vx_GameData.Instance!.AllWeapons.FindIndex(w => w.Type == (grenade ? GunType.Grenade : GunType.Machinegun)));

        // The blast lies low and 1.5 m behind him on Z, so a throw away from it shows as a
        // positive Z of the hips.
        Kill(stage, HumanBone.Spine, 200, new Vector3(0f, 0.3f, -1.5f), gun);
        stage.Step(25);

        float pushed = stage.In(() => stage.Bone(HumanBone.Hips).Position.Z);
        if (grenade && forces)
            Assert.True(pushed > 0.8f, $"the body moved {pushed:0.00} m from the blast");
        else
            Assert.InRange(pushed, -0.5f, 0.5f);
        Assert.True(stage.In(() => stage.Bone(HumanBone.Hips).Position.Y) < 0.9f, "it falls in every case");
    }

    /// <summary>A lethal hit on one bone's hit box, from <paramref name="from"/>, by weapon <paramref name="gun"/>.</summary>
    private static void Kill(SoldierStage stage, HumanBone bone, int damage, Vector3 from, int gun = 0)
    {
        // The damage goes through the hit box, not straight to the health, so the ragdoll learns
        // which bone was hit and from where.
        stage.Do(() =>
        {
            DamageData shot = SoldierStage.Shot(damage, from);
            shot.SetGunID(gun);
            stage.Hub.GetBodyHitbox(bone)!.ReceiveDamage(shot);
        });
    }
}
