using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>A display name for one key, or for one direction of an axis, of a device.</summary>
public sealed class ButtonDeviceName
{
    public string DisplayName = string.Empty;
    public KeyCode KeyCode;
    public string AxisName = string.Empty;
    public bool AxisIsPositive = true;

    /// <summary>Name of the picture shown for the input.</summary>
    public string Icon = string.Empty;

    public ButtonDeviceName Clone() => (ButtonDeviceName)MemberwiseClone();
}
