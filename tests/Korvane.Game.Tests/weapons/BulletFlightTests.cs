/*
 * Checks a bullet's flight time, its drop, the end of its range and when its tracer shows. Stage
 * builds the update manager and a wall, Bullet then makes the projectile, and InitProjectile
 * launches it from the origin along +Z. The tests step the engine and read the result from the hit
 * event or from the bullet switching itself off.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Weapons;

/// <summary>A bullet fired level along +Z at a tall wall, flying in physics steps.</summary>
public class BulletFlightTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The drops follow half of gravity times time squared. At 100 m/s the bullet needs about 0.5 s
    /// for 50 m and falls roughly 1.25 m; at 400 m/s it needs 0.125 s and falls about 0.08 m. One
    /// step at 100 m/s covers 2 m, hence about 25 steps.
    /// </summary>
    [Theory]
    // speed, drop factor, realistic ballistics, wall distance, steps until the hit (at least, at most), drop at the wall
    [InlineData(100f, 1f, true, 50f, 25, 27, 1.25f)]
    [InlineData(100f, 0f, true, 50f, 25, 27, 0f)]
    [InlineData(100f, 1f, false, 50f, 25, 26, 0f)]
    [InlineData(400f, 1f, true, 50f, 6, 8, 0.08f)]
    public void A_bullet_takes_its_flight_time_to_the_wall_and_falls_by_its_drop_on_the_way(float speed, float drop, bool realistic,
        float distance, int minSteps, int maxSteps, float fall)
    {
        using var test = new HeadlessEngine();
        vx_GameData.CoreSettings.realisticBullets = realistic;
        Stage(distance);
        vx_Bullet bullet = Bullet(test);
        var hits = new List<Vector3>();
        vx_EventHandler.Weapon.onBulletHit += hits.Add;
        bullet.InitProjectile(new BulletData { Speed = speed, DropFactor = drop, DragCoefficient = 0f, Range = 0f, Inaccuracity = Vector3.Zero });

        int steps = 0;
        // The bullet switches off when it hits. The limit of 200 ends the loop if it never does,
        // and the step range below then fails.
        while (bullet.SceneObject.ActiveSelf && steps < 200)
        {
            test.Step(Step);
            steps++;
        }
        Assert.InRange(steps, minSteps, maxSteps);
        Vector3 hit = Assert.Single(hits);
        // The wall is 1 m thick and centred at the distance, so its near face is half a metre
        // closer.
        Assert.Equal(distance - 0.5f, hit.Z, 2);
        Assert.InRange(-hit.Y, fall - 0.1f, fall + 0.1f);
    }

    [Fact]
    public void A_bullet_goes_no_further_than_its_range_and_its_tracer_shows_only_when_the_settings_and_the_shot_allow()
    {
        using var test = new HeadlessEngine();
        // The wall stands far beyond the 30 m range, so only the range can end this flight.
        Stage(80f);
        vx_Bullet bullet = Bullet(test);
        bullet.Trail = bullet.SceneObject.AddComponent<TrailRenderer>();
        bullet.InitProjectile(new BulletData { Speed = 200f, Range = 30f });
        Assert.True(bullet.Trail.Emitting);
        for (int i = 0; i < 20; i++)
            test.Step(Step);
        Assert.False(bullet.SceneObject.ActiveSelf, "past its range the bullet goes");
        Assert.False(bullet.HasHit);
        // The range is tested with the path, every second step here: at most two steps of 4 m past it.
        Assert.InRange(bullet.Transform.Position.Z, 30f, 38.1f);

        bullet.SceneObject.SetActive(true);
        bullet.SetFlag(vx_ProjectileBase.ProjectileFlags.NoTrail);
        bullet.InitProjectile(new BulletData { Speed = 200f, Range = 30f });
        Assert.False(bullet.Trail.Emitting, "a shot from the camera has no tracer");
        vx_GameData.CoreSettings.BulletTracer = false;
        bullet.InitProjectile(new BulletData { Speed = 200f, Range = 30f });
        Assert.False(bullet.Trail.Emitting, "tracers are off in the settings");
    }

    private static void Stage(float distance)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, distance);
        // At 20 m high around the line of fire, the wall still catches a bullet that has dropped.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 20f, 1f);
    }

    private static vx_Bullet Bullet(HeadlessEngine test)
    {
        var bullet = new SceneObject("Bullet").AddComponent<vx_Bullet>();
        // Gives the new bullet one step in the engine before a test launches it.
        test.Step(Step);
        return bullet;
    }
}
