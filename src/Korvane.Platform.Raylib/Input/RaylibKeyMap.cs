/*
 * Translates the window library's key and gamepad button numbers into the engine's codes through
 * static tables filled once at type initialization. RaylibInputDevice.Sample walks Keys and
 * PadButtons to poll held state, and calls CodeOf for numbers taken from the press queue. Build
 * makes the key table, and the reverse dictionary is derived from it, so a new key is added in one
 * place.
 */
namespace Korvane.Platform.Raylib;

/// <summary>The window's key numbers and the engine's key codes, both ways.</summary>
internal static class RaylibKeyMap
{
    /// <summary>(window key number, key code) for every key the window reports.</summary>
    public static readonly (int Key, KeyCode Code)[] Keys = Build();

    /// <summary>
    /// Polled by number, so a button without a pair here stays false in the pad's Buttons after
    /// Sample clears them.
    /// </summary>
    public static readonly (int Button, GamepadButton Ours)[] PadButtons =
    {
        (7, GamepadButton.South), (6, GamepadButton.East), (8, GamepadButton.West), (5, GamepadButton.North),
        (9, GamepadButton.LeftShoulder), (11, GamepadButton.RightShoulder), (13, GamepadButton.Back),
        (15, GamepadButton.Start), (16, GamepadButton.LeftStick), (17, GamepadButton.RightStick),
        (14, GamepadButton.Guide), (1, GamepadButton.DPadUp), (3, GamepadButton.DPadDown),
        (4, GamepadButton.DPadLeft), (2, GamepadButton.DPadRight), (10, GamepadButton.LeftTrigger),
        (12, GamepadButton.RightTrigger),
    };

    /// <summary>
    /// Must stay below Keys: static initializers run in textual order, and Keys would still be null
    /// above it. A window number listed twice makes ToDictionary throw and the type unusable.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> ByKey = Keys.ToDictionary(k => k.Key, k => k.Code);

    /// <summary>
    /// An unlisted number gives KeyCode.None, which Sample skips.
    /// </summary>
    public static KeyCode CodeOf(int key) => ByKey.TryGetValue(key, out var c) ? c : KeyCode.None;

    private static (int, KeyCode)[] Build()
    {
        var list = new List<(int, KeyCode)>
        {
            (39, KeyCode.Quote), (44, KeyCode.Comma), (45, KeyCode.Minus), (46, KeyCode.Period), (47, KeyCode.Slash),
            (59, KeyCode.Semicolon), (61, KeyCode.Equals), (91, KeyCode.LeftBracket), (92, KeyCode.Backslash),
            (93, KeyCode.RightBracket), (96, KeyCode.BackQuote), (32, KeyCode.Space), (256, KeyCode.Escape),
            (257, KeyCode.Return), (258, KeyCode.Tab), (259, KeyCode.Backspace), (260, KeyCode.Insert),
            (261, KeyCode.Delete), (262, KeyCode.RightArrow), (263, KeyCode.LeftArrow), (264, KeyCode.DownArrow),
            (265, KeyCode.UpArrow), (266, KeyCode.PageUp), (267, KeyCode.PageDown), (268, KeyCode.Home),
            (269, KeyCode.End), (280, KeyCode.CapsLock), (281, KeyCode.ScrollLock), (282, KeyCode.Numlock),
            (283, KeyCode.Print), (284, KeyCode.Pause), (340, KeyCode.LeftShift), (341, KeyCode.LeftControl),
            (342, KeyCode.LeftAlt), (343, KeyCode.LeftWindows), (344, KeyCode.RightShift),
            (345, KeyCode.RightControl), (346, KeyCode.RightAlt), (347, KeyCode.RightWindows), (348, KeyCode.Menu),
            (330, KeyCode.KeypadPeriod), (331, KeyCode.KeypadDivide), (332, KeyCode.KeypadMultiply),
            (333, KeyCode.KeypadMinus), (334, KeyCode.KeypadPlus), (335, KeyCode.KeypadEnter), (336, KeyCode.KeypadEquals),
        };
        for (int d = 0; d <= 9; d++)
        {
            // Relies on consecutive KeyCode values: d = 7 pairs 55 with Alpha0 + 7, and 327 with
            // Keypad0 + 7 below.
            list.Add((48 + d, KeyCode.Alpha0 + d));
            list.Add((320 + d, KeyCode.Keypad0 + d));
        }
        for (int c = 0; c < 26; c++) list.Add((65 + c, KeyCode.A + c));
        // Covers twelve keys, 290 to 301.
        for (int f = 0; f < 12; f++) list.Add((290 + f, KeyCode.F1 + f));
        return list.ToArray();
    }
}
