/*
 * Checks the tables that translate window keys and pad buttons into the platform's own codes.
 * Counting distinct values on each side shows that no entry shares its key, button or code with
 * another, and CodeOf is compared with the table it should agree with.
 */
using Korvane.Platform;

namespace Korvane.Platform.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_window_key_maps_to_a_distinct_key_code_and_back()
    {
        var codes = RaylibKeyMap.Keys.Select(k => k.Code).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal(RaylibKeyMap.Keys.Length, RaylibKeyMap.Keys.Select(k => k.Key).Distinct().Count());
        foreach (var (key, code) in RaylibKeyMap.Keys) Assert.Equal(code, RaylibKeyMap.CodeOf(key));
        foreach (var must in new[] { KeyCode.A, KeyCode.Z, KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.F1, KeyCode.F12, KeyCode.Escape,
                     KeyCode.Return, KeyCode.Space, KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.Tab, KeyCode.Keypad0, KeyCode.KeypadEnter })
            Assert.Contains(must, codes);
        // Spot checks with literal numbers don't depend on the table: 87 is the W key, and a
        // number that no key has gives None instead of throwing.
        Assert.Equal(KeyCode.W, RaylibKeyMap.CodeOf(87));
        Assert.Equal(KeyCode.None, RaylibKeyMap.CodeOf(9999));
    }

    [Fact]
    public void Pad_buttons_map_one_to_one()
    {
        Assert.Equal(RaylibKeyMap.PadButtons.Length, RaylibKeyMap.PadButtons.Select(b => b.Ours).Distinct().Count());
        Assert.Equal(RaylibKeyMap.PadButtons.Length, RaylibKeyMap.PadButtons.Select(b => b.Button).Distinct().Count());
        Assert.Equal(GamepadButton.Start, RaylibKeyMap.PadButtons.Single(b => b.Button == 15).Ours);
    }
}
