/*
 * Exercises the touch hub: its button handlers, the fire and aim state, canvas visibility and the
 * stick lookup. Most tests call the hub's handlers directly, as a button would, and listen on the
 * static events of vx_TouchHelper; the visibility test drives it through game events instead. A
 * FakeInventory is added where the result depends on the weapon type. The last test runs with no
 * hub at all, to pin what the static members answer then.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Input;

public class TouchHubTests
{
    [Theory]
    [InlineData("Reload", FPSMobileButton.Reload)]
    [InlineData("Crouch", FPSMobileButton.Crouch)]
    [InlineData("Jump", FPSMobileButton.Jump)]
    [InlineData("Kit", FPSMobileButton.Kit)]
    [InlineData("Pause", FPSMobileButton.Pause)]
    [InlineData("Fire", FPSMobileButton.Fire)]
    public void Each_button_raises_its_own_event_then_broadcasts_its_identifier(string button, FPSMobileButton expected)
    {
        using var scene = new TouchScene();
        // One list collects both the specific events and the broadcast, so the final comparison
        // checks order and also that no other event fired.
        var order = new List<string>();
        vx_TouchHelper.OnReload += () => order.Add("Reload");
        vx_TouchHelper.OnCrouch += () => order.Add("Crouch");
        vx_TouchHelper.OnJump += () => order.Add("Jump");
        vx_TouchHelper.OnKit += () => order.Add("Kit");
        vx_TouchHelper.OnPause += () => order.Add("Pause");
        vx_TouchHelper.OnFireClick += () => order.Add("Fire");
        vx_TouchHelper.onMobileButton += b => order.Add(b.ToString());

        Action press = button switch
        {
            "Reload" => scene.Hub.OnReloadClicked,
            "Crouch" => scene.Hub.OnCrouchClicked,
            "Jump" => scene.Hub.OnJumpClicked,
            "Kit" => scene.Hub.OnKitClicked,
            "Pause" => scene.Hub.OnPauseClick,
            _ => scene.Hub.OnFireClicked,
        };
        press();

        Assert.Equal([button, expected.ToString()], order);
    }

    [Fact]
    public void Empty_events_are_skipped_and_aim_and_voice_broadcast_too()
    {
        using var scene = new TouchScene();
        // Nobody has subscribed yet, so this passes only if the hub tolerates events without
        // handlers.
        scene.Hub.OnJumpClicked();
        var seen = new List<FPSMobileButton>();
        // Nullable, so that an event that never came differs from one that carried false.
        bool? transmit = null;
        vx_TouchHelper.onMobileButton += seen.Add;
        vx_TouchHelper.OnTransmit += on => transmit = on;

        scene.Hub.SetAim();
        scene.Hub.EnableMicro(true);
        scene.Hub.OnChat();

        Assert.True(scene.Hub.isAim);
        Assert.True(transmit);
        Assert.Equal([FPSMobileButton.Aim, FPSMobileButton.Voice, FPSMobileButton.Chat], seen);
    }

    [Theory]
    [InlineData(GunType.Sniper, true)]
    [InlineData(GunType.Machinegun, false)]
    public void With_aim_on_press_a_sniper_aims_when_fire_goes_down_and_shoots_on_release(GunType weapon, bool aimsFirst)
    {
        using var scene = new TouchScene();
        var inventory = new SceneObject("Player").AddComponent<FakeInventory>();
        inventory.Slots.Add(0);
        inventory.Type = weapon;
        int shots = 0;
        vx_TouchHelper.OnFireClick += () => shots++;

        // FireDown is set before the click handler on press, and cleared before the release
        // handler. The sniper must aim with 0 shots on press and fire 1 on release; the machine
        // gun fires its 1 on press and must add none on release.
        scene.Hub.FireDown = true;
        scene.Hub.OnFireClicked();
        Assert.Equal(aimsFirst, scene.Hub.isAim);
        Assert.Equal(aimsFirst ? 0 : 1, shots);

        scene.Hub.FireDown = false;
        scene.Hub.OnFireClickUp();
        Assert.False(scene.Hub.isAim);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void Auto_aim_while_firing_follows_fire_for_listed_weapons_only()
    {
        using var scene = new TouchScene();
        var settings = vx_MobileControlSettings.Instance!;
        settings.autoAimWhenFire = true;
        settings.autoAimWeaponTypes.Add(GunType.Shotgun);
        var inventory = new SceneObject("Player").AddComponent<FakeInventory>();
        inventory.Slots.Add(0);
        inventory.Type = GunType.Shotgun;

        scene.Hub.FireDown = true;
        Assert.True(scene.Hub.isAim);
        scene.Hub.FireDown = false;
        Assert.False(scene.Hub.isAim);

        // Pistol is not in autoAimWeaponTypes, so the same press must leave aim off. Fire was
        // released just before, which makes this a fresh press.
        inventory.Type = GunType.Pistol;
        scene.Hub.FireDown = true;
        Assert.False(scene.Hub.isAim);
    }

    [Fact]
    public void The_canvas_shows_on_spawn_and_hides_on_death_round_end_and_pause_which_also_release_fire()
    {
        using var scene = new TouchScene();
        Assert.False(scene.Hub.IsCanvasVisible);

        scene.Spawn();
        Assert.True(scene.Hub.IsCanvasVisible);

        scene.Hub.FireDown = true;
        scene.Hub.isAim = true;
        // Fire, aim and vehicle input are all set to non-neutral values first, so the checks after
        // the pause prove that they were reset.
        scene.Hub.OnVehicleHorizontal(1f);
        vx_EventHandler.DispatchGamePauseEvent(true);
        Assert.False(scene.Hub.IsCanvasVisible);
        Assert.False(scene.Hub.FireDown);
        Assert.False(scene.Hub.isAim);
        Assert.Equal(Vector2.Zero, scene.Hub.VehicleInput);

        // Resuming brings the canvas back but must not bring back the held fire.
        vx_EventHandler.DispatchGamePauseEvent(false);
        Assert.True(scene.Hub.IsCanvasVisible);
        Assert.False(scene.Hub.FireDown);

        scene.Hub.FireDown = true;
        vx_EventHandler.DispatchRoundEndEvent();
        Assert.False(scene.Hub.IsCanvasVisible);
        Assert.False(vx_TouchHelper.IsFireDown);

        // The round end left the canvas hidden, so the player spawns again; otherwise the check
        // after the death event would pass without it.
        scene.Spawn();
        vx_EventHandler.DispatchPlayerLocalDeathEvent();
        Assert.False(scene.Hub.IsCanvasVisible);
    }

    [Fact]
    public void Sticks_are_found_by_name_below_the_touch_canvas_inactive_ones_included()
    {
        using var scene = new TouchScene();
        // An inactive second stick under the same canvas, so the lookup has to search inactive
        // objects too. The scene's own stick answers to "movement" although its object is called
        // "Stick".
        var other = UiBuilderChild(scene, "Camera stick");
        other.Name = "freefly";
        other.SceneObject.SetActive(false);

        Assert.Same(scene.Stick, vx_TouchHelper.GetJoystick("movement"));
        Assert.Same(other, vx_TouchHelper.GetJoystick("freefly"));
        Assert.Null(vx_TouchHelper.GetJoystick("nothing"));
        Assert.Same(scene.Stick, vx_Joystick.Get("movement"));
    }

    [Fact]
    public void Without_a_hub_the_facades_answer_neutral_values()
    {
        // InputRig alone creates no hub, unlike TouchScene.
        using var rig = new InputRig();
        rig.Step();

        Assert.Null(vx_TouchHelper.Instance);
        Assert.False(vx_TouchHelper.IsFireDown);
        Assert.Null(vx_TouchHelper.GetJoystick("movement"));
        Assert.Equal(Vector2.Zero, vx_VEKTMobileControl.GetMovementAxis());
    }

    /// <summary>
    /// Adds a second stick below the canvas. It gets a knob because a stick without one logs an
    /// error and disables itself.
    /// </summary>
    private static vx_Joystick UiBuilderChild(TouchScene scene, string name)
    {
        var rect = Korvane.Platform.UI.UiBuilder.Child(scene.Canvas.Transform, name);
        var stick = rect.SceneObject.AddComponent<vx_Joystick>();
        stick.StickRect = Korvane.Platform.UI.UiBuilder.Child(rect.Transform, "Knob");
        return stick;
    }
}
