/*
 * Checks when automatic fire shoots by itself: at which targets, after what wait, at what distance
 * and with which weapons. AutoRange draws a gun in the arena with automatic fire on, sets up team
 * or single-side play and levels the view; Put then stands a tagged box in the crosshair.
 * FramesUntilFirstShot steps the arena until the gun's next fire time moves on, and most
 * expectations are stated in those frames. AutoRange must be built first, since it creates the
 * automatic fire instance that the tests then reach through its static Instance.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player with automatic fire on, a target box standing in the crosshair ten metres ahead.</summary>
public class AutoFireTests
{
    /// <summary>
    /// Turns seconds into frames and gives the expected bar fill. Arena.Step is not passed this
    /// value, so it must equal the time one step advances.
    /// </summary>
    private const float Dt = 0.02f;

    public enum Target
    {
        EnemyHitBox,
        MateHitBox,
        EnemyBot,
        MateBot,
        TaggedWithoutHub,
        OwnHitBox,
        OwnHitBoxBeforeEnemy,
        Untagged,
    }

    /// <summary>
    /// Without teams a tagged body draws fire even if it has no hub. With teams the side must be
    /// known and different, so a mate and a tagged body without a hub are both left alone. The own
    /// hit box never draws fire, but it does not shield an enemy behind it either.
    /// </summary>
    [Theory]
    [InlineData(false, Target.EnemyHitBox, true)]
    [InlineData(false, Target.MateHitBox, true)]
    [InlineData(false, Target.EnemyBot, true)]
    [InlineData(false, Target.TaggedWithoutHub, true)]
    [InlineData(false, Target.OwnHitBox, false)]
    [InlineData(false, Target.OwnHitBoxBeforeEnemy, true)]
    [InlineData(false, Target.Untagged, false)]
    [InlineData(true, Target.EnemyHitBox, true)]
    [InlineData(true, Target.MateHitBox, false)]
    [InlineData(true, Target.EnemyBot, true)]
    [InlineData(true, Target.MateBot, false)]
    [InlineData(true, Target.TaggedWithoutHub, false)]
    [InlineData(true, Target.OwnHitBox, false)]
    [InlineData(true, Target.OwnHitBoxBeforeEnemy, true)]
    public void The_rifle_fires_by_itself_only_at_an_enemy_never_at_the_own_body_and_with_teams_only_at_another_team(
        bool teams, Target target, bool fires)
    {
        using var range = new AutoRange(teams);
        range.Put(target);

        int frame = range.FramesUntilFirstShot(2f);

        if (fires)
            Assert.Equal(AutoRange.FirstShotFrame, frame);
        else
            Assert.Equal(-1, frame);
    }

    [Fact]
    public void The_bar_fills_while_waiting_a_short_loss_of_the_target_keeps_firing_and_a_long_one_starts_the_wait_again()
    {
        using var range = new AutoRange(teams: false);
        SceneObject enemy = range.Put(Target.EnemyBot);
        var autoFire = vx_AutoWeaponFire.Instance!;
        range.Step(10);
        Assert.True(autoFire.BarUI!.ActiveSelf);
        // Ten frames of 0.02 s are 0.2 s of the half-second wait, so the bar stands at 0.4.
        Assert.Equal(10 * Dt / 0.5f, autoFire.BarImage!.FillAmount, 3);
        Assert.True(range.FramesUntilFirstShot(1f) > 0);
        Assert.False(autoFire.BarUI.ActiveSelf, "the bar hides while firing");

        enemy.SetActive(false);
        // Five frames are 0.1 s, short enough that the finished wait is kept and the gun fires on
        // the first frame after the target returns.
        range.Step(5);
        enemy.SetActive(true);
        Assert.Equal(1, range.FramesUntilFirstShot(0.5f));

        enemy.SetActive(false);
        // Twenty frames are 0.4 s, long enough to clear the wait, so the returning target needs
        // the full 26 frames again.
        range.Step(20);
        Assert.Equal(0f, autoFire.waitTime);
        enemy.SetActive(true);
        Assert.Equal(AutoRange.FirstShotFrame, range.FramesUntilFirstShot(1f));
    }

    /// <summary>
    /// With a set range of 5 m the limits are 3 m for the knife, 15 m for the sniper and 5 m for
    /// the rifle. The knife holds at 4 m although that lies within the set range. The box's near
    /// face is 0.4 m closer than its centre, so each far distance leaves room for that: 5.5 m still
    /// puts the face at 5.1 m.
    /// </summary>
    [Theory]
    [InlineData(2, 2.5f, 4f)]
    [InlineData(6, 14f, 16f)]
    [InlineData(0, 4.5f, 5.5f)]
    public void A_knife_sees_three_metres_a_sniper_three_times_the_range_and_other_guns_the_range(int gunId, float inReach, float beyond)
    {
        foreach ((float distance, bool fires) in new[] { (inReach, true), (beyond, false) })
        {
            // A new range for each distance, so neither wait nor fire time carries over from the
            // first to the second.
            using var range = new AutoRange(teams: false, gunId, detectRange: 5f);
            range.Put(Target.EnemyHitBox, distance);
            Assert.True(fires == range.FramesUntilFirstShot(2f) > 0, $"at {distance} m the gun {(fires ? "fires" : "holds")}");
        }
    }

    [Fact]
    public void A_grenade_in_hand_never_fires_by_itself_and_the_players_switch_turns_it_off()
    {
        // The block ends the grenade's arena before the rifle's is built, so the static Instance
        // below belongs to the rifle.
        using (var grenade = new AutoRange(teams: false, gunId: 3))
        {
            grenade.Put(Target.EnemyHitBox);
            Assert.False(vx_AutoWeaponFire.Instance!.Fire());
            // Sixty frames are 1.2 s, well past the half-second wait that would let a rifle fire.
            grenade.Step(60);
            Assert.False(vx_AutoWeaponFire.Instance!.Fire());
        }
        using var rifle = new AutoRange(teams: false);
        rifle.Put(Target.EnemyHitBox);
        vx_AutoWeaponFire.Instance!.runtimeAutoFire = false;
        Assert.Equal(-1, rifle.FramesUntilFirstShot(2f));
    }

    /// <summary>A stand-in body: a team and a name, nothing else.</summary>
    private sealed class TargetHub : vx_PlayerReferencesCommon
    {
        public Team Side;

        public override string PlayerName => "Target";

        public override Team PlayerTeam => Side;

        public override Transform GetThirdPersonModelParent() => Transform;
    }

    private sealed class AutoRange : IDisposable
    {
        /// <summary>Frames from the crosshair first resting on the enemy to the first shot: 25 frames fill the half
        /// second, and the next fires.</summary>
        public const int FirstShotFrame = 26;

        private readonly DrawnGun _drawn;

        public AutoRange(bool teams, int gunId = 0, float detectRange = 50f)
        {
            // The settings are replaced in the callback handed to DrawnGun, not after it, so they
            // are in place while the arena is being set up.
            _drawn = new DrawnGun(gunId, () => vx_MobileControlSettings.Instance = new vx_MobileControlSettings { AutoWeaponFire = true, detectRange = detectRange });
            vx_PlayerReferences hub = _drawn.Arena.Hub;
            if (teams)
                vx_RelayNetwork.CurrentRoom!.CustomProperties[PropertiesKeys.RoomGameMode] = GameMode.TDM;
            hub.playerSettings!.PlayerTeam = Team.Team1;
            // Confirms that the mode took effect, because the team rows would mean nothing in the
            // wrong one.
            Assert.Equal(!teams, vx_VEKT.RoomGameMode.IsOneTeamMode);
            Assert.NotNull(vx_AutoWeaponFire.Instance);
            // Look level, so the ray runs over the floor.
            var look = _drawn.Arena.Controller.mouseLook;
            look.AddLookRotation(new Vector2(-look.m_Pitch, 0f));
            // Lets the camera take the level look before Put reads its forward direction.
            _drawn.Arena.Step();
        }

        /// <summary>
        /// Places the box along the view and returns it. For the two own-body cases the distance
        /// does not apply to the returned box; OwnHitBoxBeforeEnemy calls Put again for an enemy at
        /// that distance and still returns the own box.
        /// </summary>
        public SceneObject Put(Target target, float distance = 10f)
        {
            vx_PlayerReferences hub = _drawn.Arena.Hub;
            Transform eye = hub.PlayerCameraTransform!;
            var box = new SceneObject("Target " + target);
            var collider = box.AddComponent<BoxCollider>();
            collider.Size = new Vector3(0.8f, 0.8f, 0.8f);
            box.Tag = target switch
            {
                Target.EnemyBot or Target.MateBot or Target.TaggedWithoutHub => vx_VEKT.AI_TAG,
                Target.Untagged => "Untagged",
                _ => vx_VEKT.HITBOX_TAG,
            };
            if (target is Target.OwnHitBox or Target.OwnHitBoxBeforeEnemy)
            {
                // The own body's hit box right before the eye: never a target, and the ray looks through it.
                box.Transform.SetParent(hub.Transform, keepWorldPose: false);
                box.Layer = vx_HitBoxManager.PlayerLayer;
                box.Transform.Position = eye.Position + eye.Forward * 0.3f;
                collider.Size = new Vector3(0.2f, 0.2f, 0.2f);
                // As the body's own hit boxes, it does not push the body's capsule.
                Physics.IgnoreCollision(collider, hub.characterController!);
                if (target == Target.OwnHitBoxBeforeEnemy)
                    Put(Target.EnemyHitBox, distance);
            }
            else
            {
                box.Transform.Position = eye.Position + eye.Forward * distance;
                // TaggedWithoutHub keeps its tag but gets no hub, which makes it a body whose side
                // cannot be told.
                if (target is not (Target.TaggedWithoutHub or Target.Untagged))
                    box.AddComponent<TargetHub>().Side = target is Target.MateHitBox or Target.MateBot ? Team.Team1 : Team.Team2;
            }
            Physics.SyncTransforms();
            return box;
        }

        /// <summary>Frames until a shot (any weapon's shot moves its next fire time on), -1 when none came within
        /// <paramref name="seconds"/>.</summary>
        public int FramesUntilFirstShot(float seconds)
        {
            // Read at each call, so shots fired before it do not count. Callers test for a result
            // above 0, since -1 means that no shot came.
            float before = _drawn.Gun.nextFireTime;
            for (int frame = 1; frame <= (int)(seconds / Dt); frame++)
            {
                _drawn.Arena.Step();
                if (_drawn.Gun.nextFireTime > before)
                    return frame;
            }
            return -1;
        }

        public void Step(int frames) => _drawn.Arena.Step(frames);

        public void Dispose() => _drawn.Dispose();
    }
}
