/*
 * Looks through the platform's joystick names for known gamepads and asks the bindings asset to
 * change device when one is found. OnStarted scans once and then schedules the same scan at a
 * fixed interval, provided the asset asks for detection; each scan classifies the names and leaves
 * the decision to CheckIfNeedToSwitchTo.
 */
using Korvane.Platform;
using VEKT.InputManager;
using VEKT.Internal;

/// <summary>
/// Switches the bindings from the keyboard to a gamepad's mapping when a known gamepad is connected, checking every
/// <see cref="checkInterval"/> seconds. It never switches back, nor from one gamepad brand to the other.
/// </summary>
public sealed class vx_GamepadDetector : Component
{
    public float checkInterval = 2f;

    public static vx_GamepadDetector? Instance => SceneInstance<vx_GamepadDetector>.Get();

    /// <summary>
    /// Lowercasing first makes the ordinal search ignore case, so "DUALSHOCK 4" matches. The name
    /// must not be null.
    /// </summary>
    public static bool IsPlayStationController(string joystickName)
    {
        var name = joystickName.ToLowerInvariant();
        return name.Contains("wireless controller", StringComparison.Ordinal) || name.Contains("dualshock", StringComparison.Ordinal);
    }

    public static bool IsXboxController(string joystickName)
    {
        var name = joystickName.ToLowerInvariant();
        return name.Contains("xbox", StringComparison.Ordinal) || name.Contains("microsoft", StringComparison.Ordinal);
    }

    public void DetectControllerType()
    {
        var names = RawInput.GetJoystickNames();
        for (int i = 0; i < names.Length; i++)
        {
            // Skipped entries still count in the logged number: a pad at index 1 is logged as
            // joystick 2 even when index 0 is empty.
            if (string.IsNullOrEmpty(names[i]))
                continue;
            if (IsPlayStationController(names[i]))
            {
                Log.Info($"Joystick {i + 1} is a PlayStation controller.");
                CheckIfNeedToSwitchTo(VEKTInputSource.PlayStation);
            }
            else if (IsXboxController(names[i]))
            {
                Log.Info($"Joystick {i + 1} is an Xbox controller.");
                CheckIfNeedToSwitchTo(VEKTInputSource.Xbox);
            }
        }
    }

    /// <summary>
    /// Does nothing while a gamepad mapping is active, so repeated scans are harmless and, with two
    /// different pads connected, the first one that switched the mapping keeps it.
    /// </summary>
    public void CheckIfNeedToSwitchTo(VEKTInputSource device)
    {
        if (device != vx_Input.InputType && !vx_Input.IsGamePad)
            vx_InputData.ChangeToDevice(device);
    }

    protected override void OnStarted()
    {
        KeepAcrossLoads(SceneObject);
        // Read only here: turning detection on in the asset later does not start the scans.
        if (vx_InputData.Instance?.detectConnectedGamepads != true)
            return;
        DetectControllerType();
        // The immediate scan above covers pads already connected, since the first repeat comes
        // only after a full interval. The method is scheduled by name, so it has to stay callable
        // that way.
        InvokeRepeating(nameof(DetectControllerType), checkInterval, checkInterval);
    }
}
