/*
 * Holds the bindings of one input device together with its axes, menu and submit keys and optional
 * display names. The list in mapped is the source, and ButtonMapDictionary is an index over the
 * same ButtonData objects that Init has to rebuild after the list changes. GetButtonName prefers a
 * custom name from buttonsNames and falls back to the raw axis or key name.
 */
using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>The bindings and device details of one input device.</summary>
public sealed class ButtonMapped
{
    public VEKTInputSource inputDevice = VEKTInputSource.KeyboardAndMouse;
    public Mapped mapped = new();
    public string cameraVerticalAxis = "Mouse Y";
    public string cameraHorizontalAxis = "Mouse X";
    public KeyCode menuButton = KeyCode.Joystick1Button7;
    public KeyCode submitButton = KeyCode.Return;
    public bool hasCustomNames;
    public List<ButtonDeviceName> buttonsNames = new();
    public InputSourceAxis[] DeviceAxis = [];

    /// <summary>Bindings by key name, rebuilt by <see cref="Init"/>.</summary>
    public Dictionary<string, ButtonData> ButtonMapDictionary = new(StringComparer.Ordinal);

    /// <summary>
    /// This is the live list, so adding or removing here leaves the lookup stale until Init runs
    /// again.
    /// </summary>
    public List<ButtonData> ButtonMap => mapped.ButtonMap;

    /// <summary>Rebuilds the lookup from the list, in list order (the first binding of a key name wins).</summary>
    public void Init()
    {
        ButtonMapDictionary.Clear();
        foreach (var binding in mapped.ButtonMap)
            ButtonMapDictionary.TryAdd(binding.KeyName, binding);
    }

    /// <summary>The display name of the binding's primary input; "" for no binding.</summary>
    public string GetButtonName(ButtonData? binding)
    {
        if (binding is null)
            return string.Empty;
        if (binding.PrimaryIsAxis)
        {
            // Only the sign of AxisValue picks the direction: 0.3 looks for a positive entry,
            // while 0 and -1 look for a negative one.
            return ContainCustomAxisName(binding.PrimaryAxis, binding.AxisValue > 0f, out var axisName)
                ? axisName
                : binding.PrimaryAxis;
        }

        return ContainCustomButtonName(binding.PrimaryKey, out var keyName) ? keyName : KeyCodes.NameOf(binding.PrimaryKey);
    }

    /// <summary>
    /// The first matching entry wins. Entries with KeyCode.None are skipped, so an unbound key
    /// never picks up the name of an entry that describes an axis.
    /// </summary>
    public bool ContainCustomButtonName(KeyCode keyCode, out string name)
    {
        if (hasCustomNames)
        {
            foreach (var entry in buttonsNames)
            {
                if (entry.KeyCode != KeyCode.None && entry.KeyCode == keyCode)
                {
                    name = entry.DisplayName;
                    return true;
                }
            }
        }

        name = string.Empty;
        return false;
    }

    /// <summary>
    /// An axis can have two entries, one per direction, so both the name and the sign must match;
    /// the name comparison is case-sensitive.
    /// </summary>
    public bool ContainCustomAxisName(string axisName, bool positive, out string name)
    {
        if (hasCustomNames)
        {
            foreach (var entry in buttonsNames)
            {
                if (!string.IsNullOrEmpty(entry.AxisName) && entry.AxisName == axisName && entry.AxisIsPositive == positive)
                {
                    name = entry.DisplayName;
                    return true;
                }
            }
        }

        name = string.Empty;
        return false;
    }

    /// <summary>A copy that shares nothing with this mapping, lookup rebuilt.</summary>
    public ButtonMapped DeepCopy()
    {
        var copy = new ButtonMapped
        {
            inputDevice = inputDevice,
            cameraVerticalAxis = cameraVerticalAxis,
            cameraHorizontalAxis = cameraHorizontalAxis,
            menuButton = menuButton,
            submitButton = submitButton,
            hasCustomNames = hasCustomNames,
            buttonsNames = buttonsNames.ConvertAll(n => n.Clone()),
            DeviceAxis = Array.ConvertAll(DeviceAxis, a => a.Clone()),
        };
        // The copy already has its own Mapped from the field initializer, and only the list inside
        // it is replaced. Cloned bindings start with a fresh press state.
        copy.mapped.ButtonMap = mapped.ButtonMap.ConvertAll(b => b.Clone());
        // Runs after the list is set, so the lookup points at the cloned bindings; before this
        // call it is empty.
        copy.Init();
        return copy;
    }
}
