namespace Korvane.Platform;

/// <summary>Lookups over <see cref="KeyCode"/>: every defined code in order, names and the code space size.</summary>
public static class KeyCodes
{
    /// <summary>One more than the largest key code; sizes the per-key state arrays.</summary>
    public const int Count = (int)KeyCode.Joystick8Button19 + 1;

    public const int MouseButtonCount = 7;
    public const int GamepadButtonCount = 20;
    public const int MaxGamepads = 8;

    private static readonly KeyCode[] AllCodes = Enum.GetValues<KeyCode>();
    private static readonly Dictionary<string, KeyCode> ByName = BuildNames();

    /// <summary>Every defined key code in ascending order, <see cref="KeyCode.None"/> first.</summary>
    public static ReadOnlySpan<KeyCode> All => AllCodes;

    /// <summary>The key code's name ("LeftShift", "Mouse0", "Joystick1Button7").</summary>
    public static string NameOf(KeyCode code) => code.ToString();

    /// <summary>
    /// Finds a key by name. Case and blanks do not matter, so "LeftShift", "left shift" and "leftshift" all name the
    /// same key; single characters and digits name their key too ("a", "1", "space").
    /// </summary>
    public static bool TryParse(string? name, out KeyCode code)
    {
        code = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        return ByName.TryGetValue(Normalize(name), out code);
    }

    public static KeyCode MouseButton(int button) =>
        button is >= 0 and < MouseButtonCount ? KeyCode.Mouse0 + button
            : throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 to 6");

    /// <summary>The code of gamepad button <paramref name="button"/>; pad 0 means any pad, 1 to 8 a given pad.</summary>
    public static KeyCode GamepadButton(int pad, int button)
    {
        if (pad is < 0 or > MaxGamepads) throw new ArgumentOutOfRangeException(nameof(pad), pad, "pads are 0 (any) to 8");
        if (button is < 0 or >= GamepadButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "buttons are 0 to 19");
        return pad == 0 ? KeyCode.JoystickButton0 + button : KeyCode.Joystick1Button0 + (pad - 1) * GamepadButtonCount + button;
    }

    public static bool IsMouseButton(KeyCode code) => code is >= KeyCode.Mouse0 and <= KeyCode.Mouse6;

    public static bool IsGamepadButton(KeyCode code) => code is >= KeyCode.JoystickButton0 and <= KeyCode.Joystick8Button19;

    private static string Normalize(string name)
    {
        Span<char> buffer = stackalloc char[name.Length];
        int n = 0;
        foreach (char c in name)
            if (!char.IsWhiteSpace(c) && c != '_') buffer[n++] = char.ToLowerInvariant(c);
        return new string(buffer[..n]);
    }

    private static Dictionary<string, KeyCode> BuildNames()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        foreach (var code in AllCodes) map[Normalize(code.ToString())] = code;
        for (int d = 0; d <= 9; d++) map[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + d;
        foreach (var (alias, code) in new (string, KeyCode)[]
                 {
                     ("enter", KeyCode.Return), ("esc", KeyCode.Escape), ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow),
                     ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow), ("ctrl", KeyCode.LeftControl),
                     ("shift", KeyCode.LeftShift), ("alt", KeyCode.LeftAlt),
                 })
            map.TryAdd(alias, code);
        return map;
    }
}
