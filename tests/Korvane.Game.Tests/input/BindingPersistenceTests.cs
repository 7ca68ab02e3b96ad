using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests.Input;

public class BindingPersistenceTests
{
    [Fact]
    public void The_stored_form_is_compact_json_with_members_in_a_fixed_order()
    {
        // One binding is built from keys and one from an axis, because the half that is not used
        // is written too: the key binding carries empty axis names and AxisValue 1, the axis
        // binding carries 0 for both keys.
        var text = BindingStorage.Serialize([
            new ButtonData("Jump", "Jump", KeyCode.Space, KeyCode.Joystick1Button0),
            ButtonData.ForAxis("Fire", "Fire", "Joystick Axis 6", -0.75f),
        ]);

        Assert.Equal(
            "{\"ButtonMap\":[" +
            "{\"KeyName\":\"Jump\",\"Description\":\"Jump\",\"PrimaryKey\":32,\"AlternativeKey\":350,\"PrimaryAxis\":\"\"," +
            "\"AlternativeAxis\":\"\",\"PrimaryIsAxis\":false,\"AlternativeIsAxis\":false,\"AxisValue\":1}," +
            "{\"KeyName\":\"Fire\",\"Description\":\"Fire\",\"PrimaryKey\":0,\"AlternativeKey\":0,\"PrimaryAxis\":\"Joystick Axis 6\"," +
            "\"AlternativeAxis\":\"\",\"PrimaryIsAxis\":true,\"AlternativeIsAxis\":false,\"AxisValue\":-0.75}]}",
            text);
        Assert.True(BindingStorage.TryParse(text, out var back, out _));
        // Serializing the parsed list again compares all written members at once, with no need for
        // equality on ButtonData.
        Assert.Equal(BindingStorage.Serialize(back), text);
    }

    [Fact]
    public void Saved_bindings_come_back_per_device_in_a_new_session_and_a_new_version_abandons_them()
    {
        using var folder = new TempFolder();
        // Each block is one session: its rig is disposed before the next one opens the same
        // folder, so the bindings have to travel through what was stored there.
        using (var rig = new InputRig(folder.Path))
        {
            vx_Input.Initialize();
            Binding(vx_InputData.MappedInstance!, "Jump").PrimaryKey = KeyCode.J;
            // The save must come before the device change, since the key it writes to follows the
            // active device: 0 for keyboard and mouse, 1 for Xbox.
            vx_InputData.Instance!.SaveMappedInstance();

            vx_InputData.ChangeToDevice(VEKTInputSource.Xbox);
            Binding(vx_InputData.MappedInstance!, "Jump").PrimaryKey = KeyCode.JoystickButton3;
            vx_InputData.Instance!.SaveMappedInstance();

            Assert.True(rig.Engine.Prefs.HasKey("vekt.input.bindings.0.1.0.0"));
            Assert.True(rig.Engine.Prefs.HasKey("vekt.input.bindings.1.1.0.0"));
        }

        using (var rig = new InputRig(folder.Path))
        {
            // This session never calls Initialize itself, yet the stored J must already answer the
            // Jump query.
            vx_GameInput.IsCursorLocked = true;
            rig.Device.PressKey(KeyCode.J);
            rig.Step();
            Assert.True(vx_GameInput.Jump(GameInputType.Down));
            Assert.Equal("J", vx_Input.GetButtonName("Jump"));

            vx_InputData.ChangeToDevice(VEKTInputSource.Xbox);
            Assert.Equal(KeyCode.JoystickButton3, Binding(vx_InputData.MappedInstance!, "Jump").PrimaryKey);
            // Nothing was saved for PlayStation, so it still shows its default button, which
            // proves that the Xbox change stayed with Xbox.
            vx_InputData.ChangeToDevice(VEKTInputSource.PlayStation);
            Assert.Equal(KeyCode.JoystickButton0, Binding(vx_InputData.MappedInstance!, "Jump").PrimaryKey);
        }

        using (var rig = new InputRig(folder.Path))
        {
            // The version is part of the preference key, so it has to change before Initialize
            // loads. Under 1.1.0 nothing is stored and Jump is back on Space instead of J.
            vx_InputData.Instance!.inputVersion = "1.1.0";
            vx_Input.Initialize();
            Assert.Equal(KeyCode.Space, Binding(vx_InputData.MappedInstance!, "Jump").PrimaryKey);
        }
    }

    [Fact]
    public void A_stored_list_replaces_the_whole_list_so_a_missing_binding_stays_unbound()
    {
        using var rig = new InputRig();
        rig.Engine.Prefs.SetString("vekt.input.bindings.0.1.0.0",
            BindingStorage.Serialize([new ButtonData("Jump", "Jump", KeyCode.J)]));
        vx_GameInput.IsCursorLocked = true;
        // C crouches with the default bindings, so a loader that filled gaps from the defaults
        // would fail here.
        rig.Device.PressKey(KeyCode.C);
        rig.Step();

        Assert.False(vx_GameInput.Crouch(GameInputType.Hold));
        Assert.Single(vx_InputData.MappedInstance!.ButtonMap);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Buttons\":[]}")]
    [InlineData("{\"ButtonMap\":[{\"Description\":\"no key name\"}]}")]
    [InlineData("{\"ButtonMap\":[{\"KeyName\":\"Jump\",\"PrimaryKey\":\"Space\"}]}")]
    [InlineData("{\"ButtonMap\":[{\"KeyName\":\"Jump\",\"PrimaryIsAxis\":1}]}")]
    [InlineData("{\"ButtonMap\":[{\"KeyName\":\"Jump\",\"AxisValue\":true}]}")]
    [InlineData("{\"ButtonMap\":[{\"KeyName\":\"Jump\",\"PrimaryKey\":2.5}]}")]
    [InlineData("{\"ButtonMap\":[null]}")]
    public void Stored_bindings_that_do_not_parse_fall_back_to_the_defaults_once_with_a_warning(string stored)
    {
        using var rig = new InputRig();
        using var log = Log.Capture();
        rig.Engine.Prefs.SetString("vekt.input.bindings.0.1.0.0", stored);
        vx_GameInput.IsCursorLocked = true;
        rig.Device.PressKey(KeyCode.Space);

        // Three frames of queries show that the failed parse is not repeated: a retry on each
        // query would log more than the one warning allowed below.
        for (int frame = 0; frame < 3; frame++)
        {
            rig.Step();
            Assert.True(vx_GameInput.Jump(GameInputType.Hold));
        }

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("vekt.input.bindings.0.1.0.0"));
        // Falling back leaves the unreadable text in the preferences and does not overwrite it
        // with the defaults.
        Assert.Equal(stored, rig.Engine.Prefs.GetString("vekt.input.bindings.0.1.0.0"));
    }

    [Fact]
    public void Changing_to_the_active_device_or_one_without_a_mapping_reloads_nothing()
    {
        using var rig = new InputRig();
        rig.Step();
        vx_Input.Initialize();
        var before = vx_InputData.MappedInstance;

        vx_InputData.ChangeToDevice(VEKTInputSource.KeyboardAndMouse);
        vx_InputData.ChangeToDevice(VEKTInputSource.SteamDeck);

        Assert.Same(before, vx_InputData.MappedInstance);
        Assert.Throws<ArgumentOutOfRangeException>(() => vx_InputData.Instance!.ChangeMapped(3));
    }

    /// <summary>
    /// The sign of the axis value picks the direction, so -0.1 on the wheel is "Wheel Down" and 0.1
    /// is "Wheel Up". A key or axis without a custom name shows its plain name.
    /// </summary>
    [Theory]
    [InlineData(false, KeyCode.Mouse0, "", 1f, "Mouse0")]
    [InlineData(true, KeyCode.Mouse0, "", 1f, "Left Mouse")]
    [InlineData(true, KeyCode.None, "Mouse ScrollWheel", -0.1f, "Wheel Down")]
    [InlineData(true, KeyCode.None, "Mouse ScrollWheel", 0.1f, "Wheel Up")]
    [InlineData(true, KeyCode.None, "Joystick Axis 2", 1f, "Joystick Axis 2")]
    [InlineData(true, KeyCode.LeftShift, "", 1f, "LeftShift")]
    public void Display_names_prefer_the_custom_name_of_the_key_or_axis_direction(
        bool customNames, KeyCode key, string axis, float axisValue, string expected)
    {
        using var rig = new InputRig();
        var mapping = vx_InputData.Instance!.Mapped!.DeepCopy();
        mapping.hasCustomNames = customNames;
        var binding = axis.Length > 0 ? ButtonData.ForAxis("X", "X", axis, axisValue) : new ButtonData("X", "X", key);

        Assert.Equal(expected, mapping.GetButtonName(binding));
        Assert.Equal("", mapping.GetButtonName(null));
    }

    private static ButtonData Binding(ButtonMapped mapping, string keyName) => mapping.ButtonMapDictionary[keyName];
}
