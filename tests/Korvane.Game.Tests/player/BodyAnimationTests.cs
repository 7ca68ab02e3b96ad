/*
 * Feeds movement states, shots, turns, weapon changes and commands to a soldier's body and reads
 * back what its animator and arm IK show. Nearly every test builds its own SoldierStage, changes
 * it through Do, Move or Arm, lets frames of 0.02 s pass, and reads the result through In. The
 * frame counts matter, because speeds, layer weights, transitions and waits run on that frame
 * time. Layer 0 carries the movement and layer 1 the weapon. The reload announcement test works on
 * a bare engine with a small controller of its own, since it needs the same states on both layers.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class BodyAnimationTests
{
    /// <summary>
    /// World velocity is expected in the body's own axes: at yaw 90 the body faces world x, so x =
    /// 8 gives Vertical 8 and Horizontal 0, while at yaw 0, x = -2 is a pure sidestep and gives
    /// Horizontal -2. In a vehicle the speeds stay at 0 although the velocity is 12.
    /// </summary>
    public static TheoryData<PlayerState, bool, float, float, float, string, float, float> Movements => new()
    {
        // state, grounded, root yaw, world x speed, world z speed -> base state, "Vertical", "Horizontal"
        { PlayerState.Idle, true, 0f, 0f, 0f, "Move", 0f, 0f },
        { PlayerState.Walking, true, 0f, 0f, 4.5f, "Move", 4.5f, 0f },
        { PlayerState.Running, true, 90f, 8f, 0f, "Move", 8f, 0f },
        { PlayerState.Walking, true, 0f, -2f, 0f, "Move", 0f, -2f },
        { PlayerState.Crouching, true, 0f, 0f, 1.5f, "Crouch", 1.5f, 0f },
        { PlayerState.Jumping, false, 0f, 0f, 3f, "Air", 3f, 0f },
        { PlayerState.Sliding, true, 0f, 0f, 9f, "Slide", 9f, 0f },
        { PlayerState.Gliding, false, 0f, 0f, 6f, "gliding-1", 6f, 0f },
        { PlayerState.InVehicle, true, 0f, 0f, 12f, "Move", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public void The_movement_picks_the_base_state_and_the_smoothed_speeds(PlayerState state, bool grounded, float yaw, float x, float z,
        string expected, float vertical, float horizontal)
    {
        using var stage = new SoldierStage();
        stage.Do(() => stage.Hub.Transform.Rotation = Quat.Euler(0f, yaw, 0f));
        var velocity = new Vector3(x, 0f, z);

        // Speeds climb by 10 units per second, so the fastest row that shows a speed, 9, needs 0.9
        // s; 60 frames give 1.2 s.
        stage.Move(state, velocity, grounded, frames: 60);

        Animator a = stage.Animator;
        Assert.True(stage.In(() => a.GetCurrentAnimatorStateInfo(0).IsName(expected)), $"in {stage.In(() => a.GetCurrentAnimatorStateInfo(0).Name)}");
        float speed = state == PlayerState.InVehicle ? 0f : velocity.Length();
        Assert.Equal(speed, stage.In(() => a.GetFloat("Speed")), 2);
        Assert.Equal(vertical, stage.In(() => a.GetFloat("Vertical")), 2);
        Assert.Equal(horizontal, stage.In(() => a.GetFloat("Horizontal")), 2);
        Assert.Equal((int)state, stage.In(() => a.GetInteger("BodyState")));
    }

    [Fact]
    public void Speeds_follow_the_velocity_at_the_blend_rate_without_overshooting()
    {
        using var stage = new SoldierStage();
        stage.Move(PlayerState.Running, new Vector3(0f, 0f, 8f), frames: 10);
        // Ten frames of 0.02 s at 10 units per second per unit: 2 of the 8.
        Assert.Equal(2f, stage.In(() => stage.Body.movementSpeed), 3);
        // Another 0.8 s could add 8 to the 2 already reached; stopping at 8 and not 10 shows that
        // the blend is clamped to its target.
        stage.Move(PlayerState.Running, new Vector3(0f, 0f, 8f), frames: 40);
        Assert.Equal(8f, stage.In(() => stage.Body.movementSpeed), 3);
    }

    [Fact]
    public void Leaving_the_ground_shows_at_once_after_a_jump_and_only_after_a_short_drop_otherwise_and_landing_shows_at_once()
    {
        using var stage = new SoldierStage();
        bool Ground() => stage.In(() => stage.Animator.GetBool("isGround"));
        stage.Move(PlayerState.Walking, Vector3.UnitZ, frames: 5);

        stage.Move(PlayerState.Walking, Vector3.UnitZ, grounded: false, frames: 6);
        Assert.True(Ground(), "a drop of 0.12 s is no fall yet");
        // Three more frames make 0.18 s off the ground, so the delay before a fall shows must end
        // between 0.12 and 0.18 s.
        stage.Move(PlayerState.Walking, Vector3.UnitZ, grounded: false, frames: 3);
        Assert.False(Ground());
        stage.Move(PlayerState.Walking, Vector3.UnitZ, frames: 1);
        Assert.True(Ground());

        // The same loss of ground in the Jumping state has no delay: one frame is enough.
        stage.Move(PlayerState.Jumping, Vector3.UnitZ, grounded: false, frames: 1);
        Assert.False(Ground());
    }

    [Fact]
    public void Aimed_fire_shows_as_the_aiming_upper_state_which_is_written_only_when_it_changes()
    {
        using var stage = new SoldierStage();
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.FireAiming, frames: 2);
        Assert.Equal(1, stage.In(() => stage.Animator.GetInteger("UpperState")));

        // Plants a value the body would not write itself. With the upper state unchanged the 7
        // must survive; a write on each frame would put the 1 back.
        stage.Do(() => stage.Animator.SetInteger("UpperState", 7));
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.FireAiming, frames: 2);
        Assert.Equal(7, stage.In(() => stage.Animator.GetInteger("UpperState")));

        // A real change of state is written again and replaces the planted 7.
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Reloading, frames: 3);
        Assert.Equal(2, stage.In(() => stage.Animator.GetInteger("UpperState")));
        // Three frames in, the cross-fade may still be running, so Reload counts either as the
        // current state or as the next one.
        Assert.True(stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).IsName("Reload") || stage.Animator.GetNextAnimatorStateInfo(1).IsName("Reload")));
    }

    [Fact]
    public void A_reload_on_the_upper_body_lasts_the_held_guns_reload_time_and_the_next_state_plays_at_its_own_speed()
    {
        using var stage = new SoldierStage();
        vx_NetworkGun held = stage.Arm(0);
        // The first-person gun the body's copy of the weapon stands for, slower to reload than the body's clip.
        const float reloadTime = 3f;
        stage.Do(() =>
        {
            var gunObject = new SceneObject("Rifle");
            // The object is switched off before the gun component is added, so the component joins
            // an inactive object and serves here only as the holder of its Info.
            gunObject.SetActive(false);
            held.LocalGun = gunObject.AddComponent<vx_Gun>();
            held.LocalGun.Info = new vx_GunInfo { ReloadTime = reloadTime };
        });
        stage.Step(20);

        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Reloading, frames: 10);
        Assert.True(stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).IsName("Reload")));
        float clip = stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).Length);
        float reloading = stage.In(() => stage.Animator.GetFloat("ReloadSpeed"));
        // The state's speed stretches the clip over the gun's reload time; a 1.5 s clip, for
        // example, would play at 0.5 to last 3 s.
        Assert.Equal(clip / reloadTime, reloading, 3);
        // Guards the test itself: if the clip also lasted 3 s the ratio would be 1, and the return
        // to 1 checked below would prove nothing.
        Assert.NotEqual(1f, reloading, 2);

        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Idle, frames: 10);
        Assert.False(stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).IsName("Reload")));
        Assert.Equal(1f, stage.In(() => stage.Animator.GetFloat("ReloadSpeed")));
    }

    [Fact]
    public void A_reload_state_is_announced_on_the_upper_body_layer_only()
    {
        using var test = new HeadlessEngine();
        var controller = new AnimatorController("Reloads");
        controller.AddParameter("Go", AnimatorControllerParameterType.Bool);
        // Both layers get the same two states and obey the same parameter, so both enter and leave
        // Reload together and only the layer can tell their announcements apart.
        foreach (AnimatorControllerLayer layer in new[] { controller.Layers[0], controller.AddLayer("Upper") })
        {
            AnimatorState rest = layer.AddState("Rest");
            AnimatorState reload = layer.AddState("Reload");
            reload.AddBehaviour<VEKT.Internal.vx_AnimatorReloadEvent>();
            layer.DefaultState = rest;
            rest.AddTransition(reload).When(AnimatorConditionMode.If, "Go");
            reload.AddTransition(rest).When(AnimatorConditionMode.IfNot, "Go");
        }
        var animator = new SceneObject("Body").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var heard = new List<bool>();
        Action<bool, AnimatorPlayer, AnimatorStateInfo> listener = (started, player, _) =>
        {
            Assert.Same(animator.Player, player);
            heard.Add(started);
        };
        // The event is static and outlives this engine, so the listener has to come off in the
        // finally block even when a check fails; otherwise it would hear reloads from other tests.
        VEKT.Internal.vx_AnimatorReloadEvent.OnTPReload += listener;
        try
        {
            // One frame with Go still false puts both layers in Rest, so the reload is entered by
            // a transition.
            test.Step(0.02f);
            animator.SetBool("Go", true);
            for (int i = 0; i < 5; i++)
                test.Step(0.02f);
            animator.SetBool("Go", false);
            for (int i = 0; i < 30; i++)
                test.Step(0.02f);
        }
        finally
        {
            VEKT.Internal.vx_AnimatorReloadEvent.OnTPReload -= listener;
        }

        // Two layers went through Reload, yet one start and one end are heard; announcements from
        // both would make four entries.
        Assert.Equal([true, false], heard);
    }

    /// <summary>
    /// The bash flag selects the weapon's melee state in place of its fire state. Sniper and
    /// Grenade have no fire state expected here and are found in Hold.
    /// </summary>
    [Theory]
    [InlineData(GunType.Machinegun, FireReplicationFlag.None, "RifleFire")]
    [InlineData(GunType.Machinegun, FireReplicationFlag.BashAttack, "RifleMeleeAttack")]
    [InlineData(GunType.Pistol, FireReplicationFlag.None, "PistolFire")]
    [InlineData(GunType.Shotgun, FireReplicationFlag.BashAttack, "ShotgunMeleeAttack")]
    [InlineData(GunType.Melee, FireReplicationFlag.None, "FireKnife")]
    [InlineData(GunType.Launcher, FireReplicationFlag.None, "LauncherFire")]
    [InlineData(GunType.Sniper, FireReplicationFlag.None, "Hold")]
    [InlineData(GunType.Grenade, FireReplicationFlag.None, "Hold")]
    public void A_replayed_shot_plays_its_weapons_fire_state_on_the_upper_body(GunType type, FireReplicationFlag flag, string state)
    {
        using var stage = new SoldierStage();
        stage.Step(2);

        stage.Do(() => stage.Body.PlayFireAnimation(type, flag));
        stage.Step();

        Assert.True(stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).IsName(state)), stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).Name));
    }

    /// <summary>
    /// Step indices run from 0 to 7 and the copy starts at 0. Index 5 is five steps forward or
    /// three back, so it counts as -3; index 4 is equally far both ways and counts forward. For 7
    /// then 1, the first is -1 and the second +2, a total of 1. A repeated index adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3 }, 3)]
    [InlineData(new byte[] { 5 }, -3)]
    [InlineData(new byte[] { 4 }, 4)]
    [InlineData(new byte[] { 0 }, 0)]
    [InlineData(new byte[] { 7, 1 }, 1)]
    [InlineData(new byte[] { 2, 2, 2 }, 2)]
    public void A_remote_copy_replays_the_turn_steps_it_missed_in_the_shorter_direction(byte[] indices, int turns)
    {
        using var stage = new SoldierStage();
        stage.Do(() =>
        {
            foreach (byte index in indices)
                stage.Body.HandleRemoteTurnIndex(index);
        });
        Assert.Equal(turns, stage.In(() => stage.Body.RemoteTurns));
    }

    [Fact]
    public void The_step_index_wraps_both_ways_and_a_release_ends_exactly_on_its_target_after_a_smoothstep()
    {
        using var stage = new SoldierStage();
        stage.Do(() =>
        {
            for (int i = 0; i < 7; i++)
                stage.Body.TriggerTurn(true, true);
        });
        Assert.Equal(7, stage.In(() => stage.Body.GetTurnStepIndex()));
        // The eighth step in the same direction wraps 7 to 0, and the step back that follows wraps
        // 0 to 7.
        stage.Do(() => stage.Body.TriggerTurn(true, true));
        Assert.Equal(0, stage.In(() => stage.Body.GetTurnStepIndex()));
        stage.Do(() => stage.Body.TriggerTurn(false, true));
        Assert.Equal(7, stage.In(() => stage.Body.GetTurnStepIndex()));

        stage.Do(() =>
        {
            stage.Body.modelYawOffset = 70f;
            stage.Body.TriggerTurn(true, false);
        });
        var offsets = new List<float>();
        // The cap of 20 frames makes a release that never ends fail on the count below, where an
        // open loop would hang.
        for (int i = 0; i < 20 && stage.In(() => stage.Body.releasing); i++)
        {
            stage.Step();
            offsets.Add(stage.In(() => stage.Body.modelYawOffset));
        }
        // 0.2 s of turn clip at 0.02 s a frame; the last frame lands on the step exactly.
        Assert.InRange(offsets.Count, 10, 11);
        // The release covers 55 degrees, from 70 to 15. The comparison has no tolerance, so the
        // last frame must set the target itself and not merely come close.
        Assert.Equal(15f, offsets[^1]);
        // Each offset is compared with the one after it; the small allowance covers float rounding
        // only.
        Assert.True(offsets.Zip(offsets.Skip(1)).All(p => p.Second <= p.First + 1e-4f), "the release runs one way");
        // Two frames are a fifth of the clip, where a smoothstep has covered about 0.104 of the
        // way: 70 - 55 * 0.104 is about 64.3. The lower bound is 56.25, a quarter of the way.
        Assert.InRange(offsets[1], 15f + 55f * 0.75f, 70f);
    }

    [Fact]
    public void After_a_weapon_change_arm_IK_rests_for_three_tenths_and_a_second_change_restarts_the_wait()
    {
        using var stage = new SoldierStage();
        stage.Arm(0);
        Assert.False(stage.In(() => stage.IK.ControlArmsWithIK));
        stage.Step(10);
        stage.Arm(1);
        stage.Step(10);
        // Had the wait kept running from the first change, it would have ended at 0.3 s and the
        // arms would be under IK by now.
        Assert.False(stage.In(() => stage.IK.ControlArmsWithIK), "0.4 s after the first change, 0.2 s after the second");
        // Six more frames bring the second wait to 0.32 s, just past its end.
        stage.Step(6);
        Assert.True(stage.In(() => stage.IK.ControlArmsWithIK));
        Assert.Equal((int)GunType.Pistol, stage.In(() => stage.Animator.GetInteger("GunType")));
    }

    [Fact]
    public void A_clip_override_for_a_weapon_type_stays_on_its_own_body_and_goes_back_when_the_weapon_changes()
    {
        using var stage = new SoldierStage();
        // A second body in the same engine, with its own hub, shows whether an override leaks from
        // one body to another.
        var second = stage.In(() =>
        {
            var root = new SceneObject("Other");
            var hub = root.AddComponent<vx_PlayerReferences>();
            SoldierBody.Build(root.Transform, SoldierStage.Blue, hub);
            return (vx_PlayerAnimations)hub.playerAnimations!;
        });
        var knees = new AnimationClip("Knees", 1f);
        // The entry applies when the held weapon's type equals WhenValue, so arming weapon 0
        // switches it on and arming weapon 1, a pistol, switches it off.
        stage.Do(() => stage.Body.settings!.overrideClips.Add(new OverrideAnimationClips
        {
            Reason = TriggerReason.WeaponType,
            WhenValue = (int)GunType.Machinegun,
            DefaultClip = ProceduralClips.Idle,
            OverrideClip = knees,
        }));
        stage.Step();

        stage.Arm(0);
        Assert.Same(knees, stage.In(() => stage.Body.overrideController![ProceduralClips.Idle.Name]));
        // A null lookup means that the clip has no override and the default plays.
        Assert.Null(stage.In(() => second.overrideController![ProceduralClips.Idle.Name]));
        // Each body needs a controller instance of its own, because an override set on a shared
        // one would change both.
        Assert.NotSame(stage.In(() => stage.Animator.RuntimeAnimatorController), stage.In(() => second.Animator!.RuntimeAnimatorController));

        stage.Arm(1);
        Assert.Null(stage.In(() => stage.Body.overrideController![ProceduralClips.Idle.Name]));
        Assert.Null(stage.In(() => stage.Body.weaponTypeOverride));
    }

    [Fact]
    public void Gliding_fades_the_weapon_layer_out_over_a_third_of_a_second_and_landing_fades_it_back()
    {
        using var stage = new SoldierStage();
        float Upper() => stage.In(() => stage.Animator.GetLayerWeight(1));
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 5);
        Assert.Equal(1f, Upper());

        // Nine frames are 0.18 s, about halfway through the fade, where an even fade would leave
        // roughly 0.46. Twelve more make 0.42 s, past its end.
        stage.Move(PlayerState.Gliding, new Vector3(0f, -2f, 6f), grounded: false, frames: 9);
        float midway = Upper();
        stage.Move(PlayerState.Gliding, new Vector3(0f, -2f, 6f), grounded: false, frames: 12);
        Assert.InRange(midway, 0.05f, 0.8f);
        Assert.Equal(0f, Upper(), 3);

        // The glide hands over to walking in 0.3 s; the weapon layer comes back once it has left.
        stage.Move(PlayerState.Walking, new Vector3(0f, 0f, 3f), frames: 50);
        // The hand-over of 0.3 s and a fade of a third of a second fit within the 50 frames, which
        // are 1 s.
        Assert.Equal(1f, Upper(), 3);
    }

    [Fact]
    public void Commands_play_their_states_and_are_announced_even_on_a_hidden_body()
    {
        using var stage = new SoldierStage();
        var heard = new List<string>();
        stage.Do(() => stage.Body.OnCustomCommand += (c, a) => heard.Add(c + ":" + a));
        stage.Step();

        // Both commands go out before a single frame. One sets a parameter and the other plays a
        // state on layer 1, so both can be seen at once.
        stage.Do(() => stage.Body.CustomCommand(PlayerAnimationCommands.OnFlashbang, "", true));
        stage.Do(() => stage.Body.CustomCommand(PlayerAnimationCommands.QuickGrenade, "3", true));
        stage.Step();
        Assert.True(stage.In(() => stage.Animator.GetBool("Flashed")));
        Assert.True(stage.In(() => stage.Animator.GetCurrentAnimatorStateInfo(1).IsName("QuickFireGrenade")));

        stage.Do(() =>
        {
            // With the model inactive there is no pose to look at, so this command is checked by
            // its announcement alone.
            stage.Model.SetActive(false);
            stage.Body.CustomCommand(PlayerAnimationCommands.OnUnFlashed, "", true);
        });
        // Entries keep the order of the calls, and an empty argument leaves just the colon.
        Assert.Equal(new[] { "OnFlashbang:", "QuickGrenade:3", "OnUnFlashed:" }, heard);
    }
}
