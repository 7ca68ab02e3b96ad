/*
 * Aims a sniper rifle through its scope in a simulated arena and checks the things that change
 * with it: the scope picture, the hidden model, the camera's zoom, the look sensitivity, the gun's
 * pose and the breathing. A test builds a DrawnGun, notes the hip values it needs, and calls
 * ToggleAim, where a second call un-aims. It then runs the arena for chosen times, so that its
 * checks fall before or after a delay, fade, hold or rest has ended.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using VEKT.PlayerController;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player's sniper (weapon 6) aiming through its scope.</summary>
public class ScopeTests
{
    private const int Sniper = 6;

    [Fact]
    public void Aiming_fades_the_scope_in_after_its_delay_hides_the_model_zooms_and_slows_the_look_and_un_aiming_undoes_it()
    {
        using var drawn = new DrawnGun(Sniper);
        vx_Gun gun = drawn.Gun;
        var scope = gun.GetComponent<vx_SniperScope>()!;
        var overlay = Assert.IsType<vx_ScopeUI>(vx_ScopeUIBase.Instance);
        SceneObject model = Assert.Single(scope.OnScopeDisable);
        MouseLook look = drawn.Arena.Controller.mouseLook;
        Camera camera = drawn.Arena.Hub.playerCamera!;
        // Both hip values are read before aiming, which changes them, and serve as the yardstick
        // for the zoomed and the restored state.
        float hipFov = drawn.Arena.Hub.DefaultCameraFOV;
        float hipSensitivity = look.CurrentSensitivity;

        drawn.ToggleAim();
        drawn.Arena.Run(0.1f);
        Assert.True(scope.aiming && overlay.IsShowing, "the scope is up and its picture shown");
        Assert.Equal(0f, overlay.Alpha);
        Assert.True(model.ActiveSelf, "the model stays until the fade starts");
        // The look slows at once, before the picture has begun to fade in. It scales with the
        // zoom: if the scope's field of view were a quarter of the hip's, the aiming sensitivity
        // would be cut to a quarter as well.
        Assert.Equal(hipSensitivity * look.aimSensitivity * PlayerWeapons.ScopeZoom / hipFov, look.CurrentSensitivity, 3);

        drawn.Arena.Run(0.5f);
        Assert.Equal(1f, overlay.Alpha, 3);
        Assert.False(model.ActiveSelf, "the model is hidden behind the scope");
        drawn.Arena.Run(1f);
        Assert.InRange(camera.FieldOfView, PlayerWeapons.ScopeZoom - 1f, PlayerWeapons.ScopeZoom + 1f);

        drawn.ToggleAim();
        Assert.True(drawn.Arena.RunUntil(() => !overlay.IsShowing, 1f), "the picture fades out");
        Assert.True(model.ActiveSelf, "the model shows again once the fade ended");
        Assert.False(scope.aiming);
        Assert.Equal(hipSensitivity, look.CurrentSensitivity, 4);
        drawn.Arena.Run(1f);
        Assert.InRange(camera.FieldOfView, hipFov - 1f, hipFov + 1f);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(0.02f, false)]
    public void Un_aiming_snaps_the_gun_back_to_its_aim_pose_only_when_it_had_nearly_reached_it(float aimedSeconds, bool snaps)
    {
        using var drawn = new DrawnGun(Sniper);
        vx_Gun gun = drawn.Gun;
        var overlay = (vx_ScopeUI)vx_ScopeUIBase.Instance!;
        // Taken before aiming moves the gun, as the zero end of the progress measured below.
        Vector3 hip = gun.GetDefaultPosition();

        drawn.ToggleAim();
        drawn.Arena.Run(aimedSeconds);
        drawn.ToggleAim();
        Assert.True(drawn.Arena.RunUntil(() => !overlay.IsShowing, 1f), "the picture fades out");

        // Progress is 0 at the hip and 1 at the aim pose. After 1.5 s of aiming the gun must still
        // be more than half way there when the picture has gone; after 0.02 s it had barely left
        // the hip and must not jump forward.
        float progress = vx_MathUtility.InverseLerp(hip, gun.AimPosition, gun.Transform.LocalPosition);
        if (snaps)
            Assert.True(progress > 0.5f, $"the gun moves out of its aim pose again, {progress:0.00} of the way there");
        else
            Assert.True(progress < 0.1f, $"the gun stays near the hip, {progress:0.00} of the way to the aim pose");
    }

    [Fact]
    public void Holding_the_breath_stills_the_camera_for_three_seconds_then_a_rest_of_five_blocks_a_new_hold()
    {
        using var drawn = new DrawnGun(Sniper);
        var scope = drawn.Gun.GetComponent<vx_SniperScope>()!;
        var motion = (vx_CameraMotion)drawn.Arena.Hub.cameraMotion!;
        drawn.ToggleAim();
        drawn.Arena.Run(0.5f);
        Assert.True(motion.breathingMotion, "the scoped camera breathes");
        Assert.Equal(scope.breathingAmplitude, motion.m_breatingAmplitude);

        drawn.Arena.Device.PressKey(KeyCode.LeftControl);
        drawn.Arena.Run(0.1f);
        Assert.True(scope.isHoldingBreath && !motion.breathingMotion, "holding the breath stills the camera");
        // The hold has now lasted about 2.8 s, just under its limit of three; the next 0.4 s takes
        // it to 3.2 s and past the end.
        drawn.Arena.Run(2.7f);
        Assert.True(scope.isHoldingBreath);
        drawn.Arena.Run(0.4f);
        Assert.False(scope.isHoldingBreath, "the hold ends after three seconds");
        Assert.True(motion.breathingMotion, "and the breathing comes back");

        // The key is released for a step so that the next press is a new one, and only the rest
        // can be what refuses it.
        drawn.Arena.Device.ReleaseKey(KeyCode.LeftControl);
        drawn.Arena.Step();
        drawn.Arena.Device.PressKey(KeyCode.LeftControl);
        drawn.Arena.Run(1f);
        Assert.False(scope.isHoldingBreath, "no new hold during the rest");
        drawn.Arena.Device.ReleaseKey(KeyCode.LeftControl);
        // About 0.2 s of the rest had passed when the hold was seen to end. The second of trying
        // and these 4.2 s bring it to some 5.4 s, past the five required.
        drawn.Arena.Run(4.2f);
        drawn.Arena.Device.PressKey(KeyCode.LeftControl);
        drawn.Arena.Run(0.1f);
        Assert.True(scope.isHoldingBreath, "after the rest the breath can be held again");

        // The key is still down here, so the hold must end through un-aiming and not through a
        // release.
        drawn.ToggleAim();
        drawn.Arena.Run(0.1f);
        Assert.False(scope.isHoldingBreath || motion.breathingMotion, "un-aiming lets the breath go and the camera stays still");
    }
}
