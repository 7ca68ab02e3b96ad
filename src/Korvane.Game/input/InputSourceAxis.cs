namespace VEKT.InputManager;

/// <summary>An axis the rebinding screen watches, with the value it reads when untouched.</summary>
public sealed class InputSourceAxis
{
    public string AxisName = string.Empty;
    public float RestValue;

    /// <summary>One step of an axis that moves in steps and rests at 0 (the mouse wheel, 0.1 a notch); 0 for a continuous axis.</summary>
    public float Step;

    public InputSourceAxis()
    {
    }

    public InputSourceAxis(string axisName, float restValue = 0f)
    {
        AxisName = axisName;
        RestValue = restValue;
    }

    /// <summary>The axis reads exactly its rest value.</summary>
    public bool IsAxisDefault() => RawInput.GetAxisRaw(AxisName) == RestValue;

    /// <summary>
    /// Whether <paramref name="value"/> is a decisive pull of this axis, and the value a binding takes from it. A pull
    /// goes away from the rest value. A continuous axis counts once it reads at least half its travel from 0 on that
    /// side, and is bound at the value read: an axis resting at −1 and pulled up binds towards +1, never at a value its
    /// rest already passes. A stepped axis counts from its first step and is bound at one step, so every later step
    /// presses the binding however far the capturing scroll went.
    /// </summary>
    public bool IsPulled(float value, out float boundValue)
    {
        boundValue = 0f;
        float direction = MathF.Sign(value - RestValue);
        if (direction == 0f)
            return false;
        if (Step > 0f)
        {
            if (MathF.Abs(value - RestValue) < Step)
                return false;
            boundValue = direction * Step;
            return true;
        }

        if (value * direction < ButtonData.AxisPressThreshold)
            return false;
        boundValue = value;
        return true;
    }

    public InputSourceAxis Clone() => new(AxisName, RestValue) { Step = Step };
}
