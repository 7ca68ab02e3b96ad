using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Input;

public class DesktopMappingTests
{
    public static TheoryData<KeyCode[], float, float> Directions => new()
    {
        { [KeyCode.W], 0f, 1f },
        { [KeyCode.S, KeyCode.A], -1f, -1f },
        { [KeyCode.D], 1f, 0f },
        { [KeyCode.UpArrow, KeyCode.RightArrow], 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Keys_and_mouse_give_the_stick_and_look_pad_the_values_of_the_same_two_finger_touches(KeyCode[] keys, float x, float y)
    {
        var desktop = WithDesktop(keys, new Vector2(30, -12));
        var touch = WithTouches(new Vector2(x, y), new Vector2(30, -12));

        Assert.True(desktop.Stick.Length() > 0.5f);
        Assert.Equal(touch.Stick.X, desktop.Stick.X, 4);
        Assert.Equal(touch.Stick.Y, desktop.Stick.Y, 4);
        Assert.Equal(new Vector2(30, -12), desktop.Look);
        Assert.Equal(touch.Look, desktop.Look);
        Assert.Equal(touch.LookInput, desktop.LookInput);
    }

    [Fact]
    public void The_desktop_mapping_is_on_only_while_the_player_is_in_play_and_holds_the_cursor_meanwhile()
    {
        using var scene = new TouchScene();
        scene.Step();
        Assert.False(Korvane.Platform.Input.MatchMode);

        scene.Spawn();
        scene.Step();
        Assert.True(Korvane.Platform.Input.MatchMode);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        vx_GameData.isChatting = true;
        scene.Step();
        Assert.False(Korvane.Platform.Input.MatchMode);
        vx_GameData.isChatting = false;
        scene.Step();
        Assert.True(Korvane.Platform.Input.MatchMode);

        vx_EventHandler.DispatchGamePauseEvent(true);
        scene.Step();
        Assert.False(Korvane.Platform.Input.MatchMode);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(Cursor.Visible);
    }

    [Theory]
    [InlineData(KeyCode.R, FPSButtonCase.Reload)]
    [InlineData(KeyCode.Space, FPSButtonCase.Jump)]
    [InlineData(KeyCode.C, FPSButtonCase.Crouch)]
    [InlineData(KeyCode.Mouse0, FPSButtonCase.Fire)]
    [InlineData(KeyCode.Mouse1, FPSButtonCase.Aim)]
    public void Action_keys_press_the_touch_buttons(KeyCode key, FPSButtonCase button)
    {
        using var scene = new TouchScene();
        var pressed = new List<VEKT.Mobile.FPSMobileButton>();
        vx_TouchHelper.onMobileButton += pressed.Add;
        scene.Spawn();
        scene.Step();

        scene.Device.PressKey(key);
        scene.Step();
        scene.Step();

        Assert.Equal([(VEKT.Mobile.FPSMobileButton)button], pressed);
        Assert.Equal(key == KeyCode.Mouse0, scene.Hub.FireDown);
        Assert.Equal(key == KeyCode.Mouse1, scene.Hub.isAim);
        scene.Device.ReleaseKey(key);
        scene.Step();
        Assert.False(scene.Hub.FireDown);
    }

    public enum FPSButtonCase
    {
        Fire = 1,
        Reload = 4,
        Aim = 5,
        Jump = 6,
        Crouch = 7,
    }

    private static (Vector2 Stick, Vector2 Look, Vector2 LookInput) WithDesktop(KeyCode[] keys, Vector2 mouse)
    {
        using var scene = new TouchScene();
        scene.Spawn();
        scene.Step(2);
        foreach (var key in keys)
            scene.Device.PressKey(key);
        scene.Step(2);
        scene.Device.MoveMouse(mouse);
        scene.Step();
        return Read(scene);
    }

    private static (Vector2 Stick, Vector2 Look, Vector2 LookInput) WithTouches(Vector2 direction, Vector2 swipe)
    {
        using var scene = new TouchScene();
        var mapping = new DesktopTouchMapping();
        var lookStart = mapping.LookStart * new Vector2(TouchScene.Width, TouchScene.Height);
        var area = mapping.StickArea;
        float travel = mapping.StickTravel * MathF.Min(area.Width * TouchScene.Width, area.Height * TouchScene.Height);
        scene.Hub.SetMobileCanvasVisible(true);
        scene.Device.BeginTouch(11, lookStart);
        scene.Device.BeginTouch(12, TouchScene.StickCentre);
        scene.Step();
        scene.Device.MoveTouch(12, TouchScene.StickCentre + Vector2.Normalize(direction) * travel);
        scene.Step();
        scene.Device.MoveTouch(11, lookStart + swipe);
        scene.Step();
        return Read(scene);
    }

    private static (Vector2 Stick, Vector2 Look, Vector2 LookInput) Read(TouchScene scene) =>
        (new Vector2(scene.Stick.Horizontal, scene.Stick.Vertical),
            new Vector2(scene.Pad.Horizontal, scene.Pad.Vertical),
            scene.Pad.GetInput(5f));
}
