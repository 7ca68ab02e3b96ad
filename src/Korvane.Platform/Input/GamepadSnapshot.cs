/*
 * Holds one pad slot's connection, name, buttons and axes in arrays allocated once, which Clear
 * and CopyTo overwrite in place.
 */
namespace Korvane.Platform;

/// <summary>What one gamepad slot reports in a sample.</summary>
public sealed class GamepadSnapshot
{
    public const int AxisCount = 8;

    public bool Connected { get; set; }
    public string Name { get; set; } = "";
    public bool[] Buttons { get; } = new bool[KeyCodes.GamepadButtonCount];
    public float[] Axes { get; } = new float[AxisCount];

    public void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }

    /// <summary>
    /// Copies array contents, not references, so later changes here leave the other snapshot
    /// untouched.
    /// </summary>
    public void CopyTo(GamepadSnapshot other)
    {
        other.Connected = Connected;
        other.Name = Name;
        Buttons.CopyTo(other.Buttons, 0);
        Axes.CopyTo(other.Axes, 0);
    }
}
