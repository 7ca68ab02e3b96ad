using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// How the desktop feeds the touch layer. While the cursor is free the mouse is a finger (left button held). In a
/// match with the cursor locked the movement keys drive a finger on the movement stick and mouse motion drives a
/// finger on the look pad. Areas and points are normalized screen units with the origin at the bottom left.
/// </summary>
public sealed class DesktopTouchMapping
{
    public const int MouseFingerId = 0;
    public const int StickFingerId = 1;
    public const int LookFingerId = 2;

    public bool MouseAsFinger { get; set; } = true;

    /// <summary>Where the stick finger touches down; it travels from the area's centre.</summary>
    public Rect StickArea { get; set; } = new(0.04f, 0.06f, 0.26f, 0.42f);

    /// <summary>How far the stick finger moves at full deflection, as a fraction of the area's smaller side.</summary>
    public float StickTravel { get; set; } = 0.5f;

    public KeyCode[] StickUp { get; set; } = { KeyCode.W, KeyCode.UpArrow };
    public KeyCode[] StickDown { get; set; } = { KeyCode.S, KeyCode.DownArrow };
    public KeyCode[] StickLeft { get; set; } = { KeyCode.A, KeyCode.LeftArrow };
    public KeyCode[] StickRight { get; set; } = { KeyCode.D, KeyCode.RightArrow };

    /// <summary>Where the look finger touches down: inside the look area and clear of on-screen buttons.</summary>
    public Vector2 LookStart { get; set; } = new(0.72f, 0.62f);

    /// <summary>Screen pixels of look-finger motion per pixel of mouse motion.</summary>
    public float LookScale { get; set; } = 1f;
}
