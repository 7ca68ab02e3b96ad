/*
 * Drives the local player's gun from button press to bullet impact and checks aim, spread, recoil,
 * fire modes and ammunition. Each test builds a Shooter, which draws a gun, stands the player at
 * the wall and then starts counting impacts, shots and ammo refreshes through static events. Press
 * and Release only change the touch input; nothing is fired until the arena is stepped, so tests
 * alternate the two. Time is counted in steps of 0.02 s, which makes waits such as 30 steps equal
 * 0.6 s.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player's rifle fired through the touch fire button, on the driven 1/50 s clock.</summary>
public class FirePathTests
{
    // The north wall's inner face; the player stands 5 m before it, facing it.
    private const float WallZ = 20f;
    private static readonly Vector3 Stand = new(0f, 0f, 15f);

    [Fact]
    public void A_shot_at_the_wall_lands_at_the_crosshair_within_the_spread_leaves_a_hole_there_and_takes_one_bullet()
    {
        using var shots = new Shooter();
        vx_Gun gun = shots.Gun;
        int magazine = gun.bulletsLeft;
        // Measured before the trigger is pulled, so that no kick of the view can shift the point
        // the hit is compared with.
        Vector3 crosshair = shots.CrosshairOnWall();

        shots.Press();
        shots.Arena.Step();
        shots.Release();
        shots.Arena.Step(2);

        Vector3 hit = Assert.Single(shots.Hits);
        Assert.Equal(WallZ, hit.Z, 2);
        // The hip shot leaves the muzzle at the lower right, parallel to the view, within the spread's few degrees.
        Assert.InRange(Vector2.Distance(new Vector2(hit.X, hit.Y), new Vector2(crosshair.X, crosshair.Y)), 0f, 0.45f);
        Assert.Equal(magazine - 1, gun.bulletsLeft);
        Assert.True(shots.AmmoRefreshes >= 1);
        var decals = (vx_BulletDecalManager)vx_BulletDecalManagerBase.Instance!;
        // After a single shot the pool's current index points at the decal that shot placed.
        vx_BulletDecalBase hole = decals.Decals[decals.CurrentPool]!;
        Assert.True(hole.SceneObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(hit, hole.Transform.Position) < 0.001f);
        Assert.True(Vector3.Dot(hole.Transform.Forward, Vector3.UnitZ) > 0.99f, "the hole faces into the wall");
    }

    [Fact]
    public void Aimed_shots_go_from_the_muzzle_to_the_point_under_the_crosshair()
    {
        using var shots = new Shooter();
        vx_TouchHelper.Instance!.SetAim();
        // The aim needs these 0.6 s to settle; a crosshair read or a shot fired during the move
        // would miss the 5 cm tolerance below.
        shots.Arena.Step(30);
        Assert.True(shots.Gun.isAiming);
        Vector3 crosshair = shots.CrosshairOnWall();

        for (int i = 0; i < 3; i++)
        {
            shots.Press();
            shots.Arena.Step();
            shots.Release();
            // These 0.3 s are longer than the gun's firing interval of about 0.1 s, so each press
            // gives its own shot.
            shots.Arena.Step(15);
        }

        Assert.Equal(3, shots.Hits.Count);
        Assert.All(shots.Hits, h => Assert.InRange(Vector3.Distance(h, crosshair), 0f, 0.05f));
        Assert.True(shots.Gun.spreadMinMax.Y < 3f, "aiming narrows the spread bounds");
    }

    [Fact]
    public void Aiming_brings_the_gun_to_its_aim_pose_narrows_the_view_and_the_spread_and_each_change_is_told_once()
    {
        using var shots = new Shooter();
        vx_Gun gun = shots.Gun;
        Camera camera = shots.Arena.Hub.playerCamera!;
        float hipFov = camera.FieldOfView;
        Vector3 hip = gun.GetDefaultPosition();
        // The list records each change in order, so the last assertion also fails if an event is
        // repeated while the state stays the same.
        var changes = new List<bool>();
        vx_EventHandler.onLocalAimChanged += a => changes.Add(a);

        vx_TouchHelper.Instance!.SetAim();
        shots.Arena.Run(1f);
        Assert.True(gun.isAiming);
        Assert.True(Vector3.Distance(gun.Transform.LocalPosition, gun.AimPosition) < 0.01f, $"the gun is at {gun.Transform.LocalPosition}");
        Assert.InRange(camera.FieldOfView, gun.Zoom - 1f, gun.Zoom + 1f);
        // X is the least spread and Y the bound it grows to; aiming halves both from the hip's 1
        // and 3.
        Assert.Equal(new Vector2(0.5f, 1.5f), gun.spreadMinMax);

        vx_TouchHelper.Instance!.SetAim();
        shots.Arena.Run(1f);
        Assert.False(gun.isAiming);
        Assert.True(Vector3.Distance(gun.Transform.LocalPosition, hip) < 0.01f);
        Assert.InRange(camera.FieldOfView, hipFov - 1f, hipFov + 1f);
        Assert.Equal(new Vector2(1f, 3f), gun.spreadMinMax);
        Assert.Equal([true, false], changes);
    }

    /// <summary>
    /// The spread is compared with the gun's own bounds at rest, after a second of fire, after a
    /// second of rest and finally crouched. Only the resting value halves when crouching;
    /// spreadMinMax.X itself is left as it is.
    /// </summary>
    [Fact]
    public void Spread_grows_while_firing_to_its_bound_recovers_to_its_least_and_crouching_halves_the_least()
    {
        using var shots = new Shooter();
        vx_Gun gun = shots.Gun;
        shots.Arena.Step(5);
        Assert.Equal(gun.spreadMinMax.X, gun.spread, 4);

        shots.Press();
        shots.Arena.Run(1f);
        Assert.Equal(gun.spreadMinMax.Y, gun.spread, 4);
        shots.Release();
        shots.Arena.Run(1f);
        Assert.Equal(gun.spreadMinMax.X, gun.spread, 4);

        shots.Arena.Crouch();
        shots.Arena.Run(1f);
        Assert.Equal(PlayerState.Crouching, shots.Arena.Controller.State);
        Assert.Equal(gun.spreadMinMax.X / 2f, gun.spread, 4);
        // The draws are random, so many are taken. Each side offset may reach the current spread
        // times the upper bound, here 0.5 x 3 = 1.5 either way, while Z stays 1 as the forward
        // part.
        for (int i = 0; i < 200; i++)
        {
            gun.UpdateBulletInaccuracy();
            Vector3 drawn = gun.BulletSettings.Inaccuracity;
            Assert.InRange(MathF.Abs(drawn.X), 0f, gun.spread * gun.spreadMinMax.Y);
            Assert.InRange(MathF.Abs(drawn.Y), 0f, gun.spread * gun.spreadMinMax.Y);
            Assert.Equal(1f, drawn.Z);
        }
    }

    [Fact]
    public void Each_shot_kicks_the_view_up_and_it_comes_back_to_rest()
    {
        using var shots = new Shooter();
        // Recoil is switched on explicitly, because with it disabled there would be no kick to
        // measure.
        vx_MobileControlSettings.Instance!.disableRecoil = false;
        var recoil = (vx_Recoil)shots.Arena.Hub.recoil!;

        shots.Press();
        shots.Arena.Run(0.3f);
        shots.Release();
        // Read right at the release, before recovery. Upward pitch is negative, so the angle is
        // taken in signed form by WrapHalf before it is compared.
        float kicked = vx_Recoil.WrapHalf(recoil.Pivot!.LocalEulerAngles.X);
        shots.Arena.Run(1.5f);

        Assert.True(kicked < -0.5f, $"the view kicks up, pitch {kicked}");
        Assert.InRange(vx_Recoil.WrapHalf(recoil.Pivot.LocalEulerAngles.X), -0.05f, 0.05f);
        // The camera hangs directly under the pivot, so the pitch measured there is what the
        // player sees.
        Assert.Same(recoil.Pivot, shots.Arena.Hub.PlayerCameraTransform!.Parent);
    }

    /// <summary>
    /// The button is held for a whole second in every row. Automatic fire gets a range of 10 to 11
    /// because shots can only fall on 0.02 s steps, while a single shot or a burst of three is not
    /// repeated by holding.
    /// </summary>
    [Theory]
    [InlineData(vx_WeaponBase.FireType.Auto, 1.0f, 10, 11)]
    [InlineData(vx_WeaponBase.FireType.Single, 1.0f, 1, 1)]
    [InlineData(vx_WeaponBase.FireType.Semi, 1.0f, 3, 3)]
    public void Holding_the_button_fires_by_the_mode_at_the_weapons_rate(vx_WeaponBase.FireType mode, float seconds, int least, int most)
    {
        using var shots = new Shooter();
        shots.SetMode(mode);

        shots.Press();
        shots.Arena.Run(seconds);
        shots.Release();
        // A further 0.8 s lets a burst finish and would expose any shot fired after the release.
        shots.Arena.Step(40);

        Assert.InRange(shots.Fired, least, most);
        Assert.Equal(shots.Gun.BulletsPerMagazine - shots.Fired, shots.Gun.bulletsLeft);
    }

    [Fact]
    public void A_burst_with_two_bullets_left_fires_two_and_waits_two_intervals_and_the_pause()
    {
        using var shots = new Shooter();
        shots.SetMode(vx_WeaponBase.FireType.Semi);
        // Two bullets and no spare clips: the burst of three has to stop early, and no reload can
        // refill the count before it is checked.
        shots.Gun.bulletsLeft = 2;
        shots.Gun.m_remainingClips = 0;
        float rate = shots.Gun.Info.FireRate;

        float pressed = Time.TimeSinceStart;
        shots.Press();
        shots.Arena.Step();
        shots.Release();
        shots.Arena.Step(30);

        Assert.Equal(2, shots.Fired);
        // The wait follows the two bullets really fired, not the burst length, plus the pause
        // between bursts. It is measured from the clock value taken just before the press.
        Assert.Equal(pressed + 2 * rate + shots.Gun.lagBetweenBurst, shots.Gun.nextFireTime, 3);
        Assert.Equal(0, shots.Gun.bulletsLeft);
    }

    /// <summary>
    /// Gun 0 is automatic and needs the button still held when the sprint ends; gun 1 keeps its
    /// shot even after an early release.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 1)]
    public void Out_of_a_sprint_the_first_shot_waits_and_an_automatic_one_is_dropped_when_the_button_is_let_go_first(int gunId,
        bool held, int shots)
    {
        using var shooter = new Shooter(gunId, ArenaCourse.OpenGround);
        shooter.Arena.Stick(new Vector2(0f, 1f));
        Assert.True(shooter.Arena.RunUntil(() => shooter.Arena.Controller.IsSprinting(), 2f), "the player sprints");
        shooter.Arena.Run(0.5f);

        shooter.Press();
        // After 0.06 s the gun is still coming out of the sprint, so the release below falls
        // before the first shot. The six steps that follow are enough for a waiting shot to go
        // off.
        shooter.Arena.Step(3);
        Assert.Equal(0, shooter.Fired);
        if (!held)
            shooter.Release();
        shooter.Arena.Step(6);
        shooter.Release();
        shooter.Arena.ReleaseStick();

        Assert.Equal(shots, shooter.Fired);
    }

    [Fact]
    public void A_barrel_blocked_between_eye_and_muzzle_refuses_the_shot_and_takes_nothing()
    {
        // At 0.55 m the barrel reaches the wall. The Shooter has already asserted that firing is
        // allowed here, so the refusal comes from the blocked barrel and not from a gun that is
        // not ready.
        using var shots = new Shooter(standAt: new Vector3(0f, 0f, WallZ - 0.55f));
        int magazine = shots.Gun.bulletsLeft;

        shots.Press();
        shots.Arena.Step(5);
        shots.Release();

        Assert.Empty(shots.Hits);
        Assert.Equal(magazine, shots.Gun.bulletsLeft);
    }

    [Fact]
    public void A_shotgun_shell_fires_every_pellet_with_its_own_spread_for_one_bullet()
    {
        using var shots = new Shooter(gunId: 5);
        Assert.Equal(vx_Gun.ShellShotOptions.PelletShot, shots.Gun.shellShotOption);
        int magazine = shots.Gun.bulletsLeft;

        shots.Press();
        shots.Arena.Step();
        shots.Release();
        shots.Arena.Step(2);

        // Each pellet raises its own impact event, so hits are compared with the pellet count
        // while the magazine loses one bullet.
        Assert.Equal(shots.Gun.pelletsPerShot, shots.Hits.Count);
        Assert.True(shots.Hits.Distinct().Count() > 1, "every pellet draws its own spread");
        Assert.Equal(magazine - 1, shots.Gun.bulletsLeft);
    }

    /// <summary>The arena player standing before the north wall with a gun in hand, counting shots and impacts.</summary>
    private sealed class Shooter : IDisposable
    {
        public Shooter(int gunId = 0, Vector3? standAt = null)
        {
            var drawn = new DrawnGun(gunId);
            Arena = drawn.Arena;
            Gun = drawn.Gun;
            Arena.Place(standAt ?? Stand);
            Arena.Step(10);
            Assert.True(Arena.RunUntil(() => Gun.FiringAllowed, 5f), "the gun fires where the player stands");
            // Subscribed only after the gun is drawn and settled, so the counters start from zero
            // for the test's own shots.
            vx_EventHandler.Weapon.onBulletHit += p => Hits.Add(p);
            vx_EventHandler.onLocalPlayerFire += _ => Fired++;
            vx_EventHandler.Weapon.onLocalAmmoChanged += () => AmmoRefreshes++;
        }

        public ArenaPlayer Arena { get; }

        public vx_Gun Gun { get; }

        public List<Vector3> Hits { get; } = new();

        public int Fired { get; private set; }

        public int AmmoRefreshes { get; private set; }

        /// <summary>
        /// Sets both the held state, which automatic fire depends on, and the click itself. Step
        /// the arena before calling Release, or the press is never seen as held.
        /// </summary>
        public void Press()
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = true;
            touch.OnFireClicked();
        }

        public void Release()
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = false;
            touch.OnFireClickUp();
        }

        /// <summary>
        /// Cycles until the mode comes up, so the mode must be one that this gun can switch to.
        /// </summary>
        public void SetMode(vx_WeaponBase.FireType mode)
        {
            while (Gun.GetFireType() != mode)
                Gun.CycleFireType();
        }

        /// <summary>Where the view's centre line meets the wall.</summary>
        public Vector3 CrosshairOnWall()
        {
            Transform eye = Arena.Hub.PlayerCameraTransform!;
            Assert.True(Physics.Raycast(eye.Position, eye.Forward, out RaycastHit hit, 50f));
            return hit.Point;
        }

        /// <summary>
        /// The arena is the only thing DrawnGun would dispose, so releasing it here covers both.
        /// </summary>
        public void Dispose() => Arena.Dispose();
    }
}
