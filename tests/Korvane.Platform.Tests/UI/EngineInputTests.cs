/*
 * Checks that simulated mouse and keyboard state reaches the UI when the fixture is built with
 * engineInput set to true. Each step changes the simulated device and then runs a frame so that
 * the UI can read it. What arrived is judged from a Recorder's string log or from the field's own
 * text and focus.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class EngineInputTests
{
    [Fact]
    public void The_mouse_hovers_as_itself_and_clicks_as_the_desktop_finger_exactly_once()
    {
        using var f = new UiFixture(engineInput: true);
        var log = new List<string>();
        var target = f.Add<Image>("Target", f.Root, 0, 0, 100, 100).SceneObject.AddComponent<Recorder>();
        target.Log = log;
        var mouse = Korvane.Platform.Input.Simulated;

        mouse.SetMousePosition(new Vector2(50, 50));
        f.Frame();
        mouse.PressMouseButton(0);
        f.Frame();
        mouse.ReleaseMouseButton(0);
        f.Frame();
        mouse.SetMousePosition(new Vector2(500, 500));
        f.Frame();

        // The mouse acts through two pointers: hovering uses -1 and the held button uses
        // MouseFingerId, whose enter and exit fall inside the hover's own pair. Comparing the
        // whole list also proves that nothing is sent twice.
        int finger = InputState.MouseFingerId;
        Assert.Equal(new[]
        {
            "Target enter -1",
            $"Target enter {finger}", $"Target down {finger}",
            $"Target up {finger}", $"Target click {finger}", $"Target exit {finger}",
            "Target exit -1",
        }, log);
    }

    [Fact]
    public void Typed_characters_and_editing_keys_reach_a_focused_field_and_a_locked_cursor_stops_hovering()
    {
        using var f = new UiFixture(engineInput: true);
        var field = f.Add<InputField>("Field", f.Root, 0, 0, 300, 40);
        field.SceneObject.AddComponent<Image>();
        field.TextComponent = f.Add<Text>("Text", field.RectTransform, 0, 0, 300, 40);
        f.Frame();
        field.ActivateInputField();
        f.Frame();
        var keys = Korvane.Platform.Input.Simulated;
        keys.Type("abc");
        f.Frame();
        keys.TapKey(KeyCode.Backspace);
        f.Frame();
        Assert.Equal("ab", field.Text);
        keys.TapKey(KeyCode.Return);
        f.Frame();
        Assert.False(field.IsFocused);

        var log = new List<string>();
        f.Add<Image>("Target", f.Root, 400, 0, 100, 100).SceneObject.AddComponent<Recorder>().Log = log;
        // The target spans x 400 to 500, so the move to (450, 50) would log an enter if a locked
        // cursor still hovered.
        Cursor.LockState = CursorLockMode.Locked;
        keys.SetMousePosition(new Vector2(450, 50));
        f.Frame();
        Assert.Empty(log);
    }
}
