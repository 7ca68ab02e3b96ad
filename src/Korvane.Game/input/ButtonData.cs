using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>
/// One binding: an action's key name bound to a primary and an alternative key or axis. The press state is runtime
/// only and never stored.
/// </summary>
public sealed class ButtonData
{
    /// <summary>
    /// An axis binding counts as pressed once the axis is this far (of its full travel) towards the bound value, or at
    /// the bound value when that is nearer. Analogue sticks and triggers never read one exact value twice.
    /// </summary>
    public const float AxisPressThreshold = 0.5f;

    public string KeyName = string.Empty;
    public string Description = string.Empty;
    public KeyCode PrimaryKey;
    public KeyCode AlternativeKey;
    public string PrimaryAxis = string.Empty;
    public string AlternativeAxis = string.Empty;
    public bool PrimaryIsAxis;
    public bool AlternativeIsAxis;

    /// <summary>The value an axis is bound at; its sign is the direction, shared by the primary and alternative axis.</summary>
    public float AxisValue = 1f;

    private bool _pressed;
    private int _lastDownFrame;

    public ButtonData()
    {
    }

    public ButtonData(string keyName, string description, KeyCode primaryKey, KeyCode alternativeKey = KeyCode.None)
    {
        KeyName = keyName;
        Description = description;
        PrimaryKey = primaryKey;
        AlternativeKey = alternativeKey;
    }

    /// <summary>A binding on an axis (primary) and, optionally, a key (alternative).</summary>
    public static ButtonData ForAxis(string keyName, string description, string axis, float axisValue,
        KeyCode alternativeKey = KeyCode.None) =>
        new(keyName, description, KeyCode.None, alternativeKey)
        {
            PrimaryAxis = axis,
            PrimaryIsAxis = true,
            AxisValue = axisValue,
        };

    /// <summary>Held: the primary input is pressed, or else the alternative.</summary>
    public bool IsButton() =>
        (PrimaryIsAxis ? IsAxisTrue(PrimaryAxis) : RawInput.GetKey(PrimaryKey))
        || (AlternativeIsAxis ? IsAxisTrue(AlternativeAxis) : RawInput.GetKey(AlternativeKey));

    /// <summary>
    /// Went down this frame. A primary axis reports one press when it reaches its value and another only after a
    /// queried frame away from it; a key's press is its own edge, so a key pressed again is never filtered out, even
    /// when no query saw the frames it was up. Every query within the frame of a press answers the same.
    /// </summary>
    public bool IsButtonDown()
    {
        int frame = RawInput.FrameCount;
        bool primaryHit = PrimaryIsAxis ? IsAxisTrue(PrimaryAxis) : RawInput.GetKeyDown(PrimaryKey);
        if (primaryHit)
        {
            if (!PrimaryIsAxis || !_pressed || _lastDownFrame == frame)
            {
                _pressed = true;
                _lastDownFrame = frame;
                return true;
            }
        }
        else
        {
            _pressed = false;
        }

        return AlternativeIsAxis ? IsAxisTrue(AlternativeAxis) : RawInput.GetKeyDown(AlternativeKey);
    }

    /// <summary>Went up this frame. For an axis there is no release edge: it answers as held, and clears the press.</summary>
    public bool IsButtonUp()
    {
        bool primaryHit = PrimaryIsAxis ? IsAxisTrue(PrimaryAxis) : RawInput.GetKeyUp(PrimaryKey);
        if (primaryHit)
        {
            _pressed = false;
            return true;
        }

        return AlternativeIsAxis ? IsAxisTrue(AlternativeAxis) : RawInput.GetKeyUp(AlternativeKey);
    }

    /// <summary>Whether the named axis is past the press threshold in the direction of <see cref="AxisValue"/>.</summary>
    public bool IsAxisTrue(string axisName)
    {
        if (string.IsNullOrEmpty(axisName))
            return false;
        float value = RawInput.GetAxisRaw(axisName);
        if (AxisValue > 0f)
            return value >= MathF.Min(AxisValue, AxisPressThreshold);
        if (AxisValue < 0f)
            return value <= MathF.Max(AxisValue, -AxisPressThreshold);
        return false;
    }

    /// <summary>The primary axis name, or the primary key code's name.</summary>
    public string GetInputName() => PrimaryIsAxis ? PrimaryAxis : KeyCodes.NameOf(PrimaryKey);

    /// <summary>A copy of the stored fields with a fresh press state.</summary>
    public ButtonData Clone() =>
        new()
        {
            KeyName = KeyName,
            Description = Description,
            PrimaryKey = PrimaryKey,
            AlternativeKey = AlternativeKey,
            PrimaryAxis = PrimaryAxis,
            AlternativeAxis = AlternativeAxis,
            PrimaryIsAxis = PrimaryIsAxis,
            AlternativeIsAxis = AlternativeIsAxis,
            AxisValue = AxisValue,
        };
}
