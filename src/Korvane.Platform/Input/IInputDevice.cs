namespace Korvane.Platform;

/// <summary>A source of input: the window's keyboard, mouse, gamepads and touch screen, or a simulated device in tests.</summary>
public interface IInputDevice
{
    /// <summary>Writes the device's state since the previous call into <paramref name="into"/> (events cleared first).</summary>
    void Sample(InputSnapshot into);

    /// <summary>Shows or hides the cursor and holds or frees it.</summary>
    void ApplyCursor(bool visible, CursorLockMode lockMode);
}
