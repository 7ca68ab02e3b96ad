namespace VEKT.InputManager;

/// <summary>An axis the rebinding screen watches, with the value it reads when untouched.</summary>
public sealed class InputSourceAxis
{
    public string AxisName = string.Empty;
    public float RestValue;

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

    public InputSourceAxis Clone() => new(AxisName, RestValue);
}
