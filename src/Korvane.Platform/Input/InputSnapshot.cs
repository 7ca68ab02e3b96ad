using System.Numerics;
using System.Text;

namespace Korvane.Platform;

/// <summary>
/// The raw state an input device reports once per frame. Screen positions are pixels with the origin at the bottom
/// left. Press and release events are kept besides the held state so that a key pressed and released between two
/// samples still reads as pressed and released that frame.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Keyboard keys and mouse buttons held at the time of the sample, indexed by key code.</summary>
    public bool[] Held { get; } = new bool[KeyCodes.Count];

    /// <summary>Keys and mouse buttons that went down since the previous sample, in order.</summary>
    public List<KeyCode> Pressed { get; } = new();

    /// <summary>Keys and mouse buttons that went up since the previous sample, in order.</summary>
    public List<KeyCode> Released { get; } = new();

    /// <summary>Characters typed since the previous sample ('\b' for backspace, '\n' for return).</summary>
    public StringBuilder Typed { get; } = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public Vector2 Wheel { get; set; }
    public bool MousePresent { get; set; } = true;

    public GamepadSnapshot[] Gamepads { get; } = CreatePads();

    /// <summary>Fingers on a touch screen, in the screen's order.</summary>
    public List<RawTouch> Touches { get; } = new();

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool Focused { get; set; } = true;

    /// <summary>Forgets the events of the previous sample; held state, positions and pads stay.</summary>
    public void ClearEvents()
    {
        Pressed.Clear();
        Released.Clear();
        Typed.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = Vector2.Zero;
    }

    private static GamepadSnapshot[] CreatePads()
    {
        var pads = new GamepadSnapshot[KeyCodes.MaxGamepads];
        for (int i = 0; i < pads.Length; i++) pads[i] = new GamepadSnapshot();
        return pads;
    }
}
