/*
 * Steps a camera parented under a head through a headless engine and checks how shots move the
 * pivot that the recoil component keeps between the two. A test builds its own Kick, which owns
 * the engine, feeds shots in through SetRecoil, advances frames with Step and then reads the
 * accumulated Recoil value or the pivot's pitch. The two readings differ in kind: the value is a
 * running total that drops to exactly zero, while the pitch follows a spring and is compared with
 * a tolerance.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The view kick on a camera under a head, stepped at 1/50 s.</summary>
public class RecoilTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void A_simple_kick_pitches_the_pivot_up_and_springs_back_to_rest()
    {
        using var kick = new Kick();
        for (int i = 0; i < 4; i++)
        {
            kick.Recoil.SetRecoil(new vx_RecoilBase.RecoilData(3f) { Speed = 8f });
            kick.Step(0.06f);
        }
        float kicked = kick.Pitch;
        Assert.True(kicked < -1f, $"the view is kicked up, pitch {kicked}");

        kick.Step(2f);

        Assert.InRange(kick.Pitch, -0.05f, 0.05f);
        Assert.Equal(0f, kick.Recoil.Recoil);
    }

    [Fact]
    public void Continuous_random_kicks_accumulate_to_the_limit_after_a_hundred_shots_and_a_pause_starts_again()
    {
        using var kick = new Kick();
        var settings = new vx_WeaponRecoilSettings { recoilType = WeaponRecoilType.Random2D };
        float highest = 0f;
        for (int shot = 1; shot <= 101; shot++)
        {
            kick.Recoil.SetRecoil(new vx_RecoilBase.RecoilData(settings, 0f));
            // After 99 calls the total must still be short of the maximum; the two calls left must
            // bring it there. Together with the check after the loop, this pins where the limit is
            // reached.
            if (shot == 99)
                Assert.True(kick.Recoil.Recoil < settings.maxRecoilValue);
            kick.Step(0.1f);
            // Up is negative, so the highest kick is the minimum of the pitches seen after each
            // shot.
            highest = Math.Min(highest, kick.Pitch);
        }
        Assert.Equal(settings.maxRecoilValue, kick.Recoil.Recoil, 4);
        Assert.True(highest >= -settings.maxRecoilValue * settings.recoilVerticalIntensity - 0.01f, $"pitched up {highest}, beyond the limit");
        Assert.True(highest < -10f, $"the accumulated kick shows, pitch {highest}");

        // The pause is three times the 0.1 s between the shots above, long enough for the total to
        // be dropped. The next shot then counts as a first one and leaves exactly one
        // recoilPerShot.
        kick.Step(0.3f);
        Assert.Equal(0f, kick.Recoil.Recoil);
        kick.Recoil.SetRecoil(new vx_RecoilBase.RecoilData(settings, 0f));
        Assert.Equal(settings.recoilPerShot, kick.Recoil.Recoil, 5);
    }

    [Theory]
    [InlineData(false, true, "The recoil has no spring")]
    [InlineData(true, false, "The recoil settings was not provided.")]
    public void Without_a_spring_or_settings_shots_warn_once_and_do_not_kick(bool withSpring, bool withSettings, string warning)
    {
        using var log = Log.Capture();
        using var kick = new Kick(withSpring);
        for (int i = 0; i < 3; i++)
        {
            kick.Recoil.SetRecoil(withSettings ? new vx_RecoilBase.RecoilData(4f) : new vx_RecoilBase.RecoilData(null, 1f));
            kick.Step(0.05f);
        }

        // Three shots are fired, yet one matching line is allowed, so a warning repeated for each
        // shot fails here.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal(0f, kick.Recoil.Recoil);
        Assert.Equal(Quaternion.Identity, kick.Recoil.Pivot!.LocalRotation);
    }

    [Fact]
    public void The_touch_controls_setting_switches_recoil_off()
    {
        using var kick = new Kick();
        // Set after Kick is built, because its constructor replaces the instance with one that
        // leaves recoil on.
        vx_MobileControlSettings.Instance!.disableRecoil = true;

        kick.Recoil.SetRecoil(new vx_RecoilBase.RecoilData(4f));
        kick.Step(0.1f);

        Assert.Equal(0f, kick.Recoil.Recoil);
        Assert.InRange(kick.Pitch, -0.001f, 0.001f);
    }

    private sealed class Kick : IDisposable
    {
        private readonly HeadlessEngine _game = new();

        public Kick(bool withSpring = true)
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            vx_MobileControlSettings.Instance = new vx_MobileControlSettings { disableRecoil = false };
            var head = new SceneObject("Head");
            var camera = new SceneObject("Camera");
            camera.Transform.SetParent(head.Transform, keepWorldPose: false);
            Recoil = camera.AddComponent<vx_Recoil>();
            if (withSpring)
            {
                var spring = new vx_SpringTransform();
                spring.RotationSpring.Enable = true;
                spring.RotationSpring.Stiffness = 120f;
                spring.RotationSpring.Damping = 18f;
                Recoil.spring = spring;
            }
            Step(Dt);
            // The camera was parented straight to the head, so these two checks show that the
            // pivot now stands between them. Pitch depends on it.
            Assert.Same(Recoil.Pivot, camera.Transform.Parent);
            Assert.Same(head.Transform, Recoil.Pivot!.Parent);
        }

        public vx_Recoil Recoil { get; }

        /// <summary>The pivot's pitch in degrees, negative up.</summary>
        public float Pitch => vx_Recoil.WrapHalf(Recoil.Pivot!.LocalEulerAngles.X);

        public void Step(float seconds)
        {
            // Time is rounded up to whole frames: 0.05 s gives three, at 0, 0.02 and 0.04. The
            // small slack keeps rounding in the sum from adding a frame when the time is a
            // multiple of Dt, such as 0.06.
            for (float t = 0f; t < seconds - 1e-4f; t += Dt)
                _game.Step(Dt);
        }

        public void Dispose() => _game.Dispose();
    }
}
