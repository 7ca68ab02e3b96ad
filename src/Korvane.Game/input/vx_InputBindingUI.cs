using System.Text;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;

/// <summary>One row of the rebinding screen: an action's label and its primary and alternative input.</summary>
public class vx_InputBindingUI : Component
{
    public Text? KeyNameText;
    public Text? PrimaryKeyText;
    public Text? AltKeyText;
    public SceneObject? PrimaryOverlay;
    public SceneObject? AltOverlay;
    public ButtonData? CachedData;
    public vx_InputUI? UIManager;

    /// <summary>0 none, 1 the primary input, 2 the alternative input.</summary>
    private int _waitingFor;

    public int WaitingFor => _waitingFor;

    /// <summary>"LeftShift" becomes "Left Shift": a space before every capital letter.</summary>
    public static string SpacedKeyName(KeyCode key)
    {
        var name = KeyCodes.NameOf(key);
        var spaced = new StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            if (char.IsUpper(c))
                spaced.Append(' ');
            spaced.Append(c);
        }

        return spaced.ToString().Trim();
    }

    /// <summary>How the screen shows an input: its custom name, else the axis name or spaced key name, else "None".</summary>
    public static string InputLabel(ButtonMapped? mapping, bool isAxis, string axis, KeyCode key, float axisValue)
    {
        if (isAxis)
            return mapping is not null && mapping.ContainCustomAxisName(axis, axisValue > 0f, out var axisName) ? axisName : axis;
        if (mapping is not null && mapping.ContainCustomButtonName(key, out var keyName))
            return keyName;
        return key != KeyCode.None ? SpacedKeyName(key) : vx_InputData.NONE;
    }

    public void Set(ButtonData binding, vx_InputUI page)
    {
        CachedData = binding;
        UIManager = page;
        ApplyUI();
    }

    public void ApplyUI()
    {
        if (CachedData is null)
            return;
        var mapping = vx_InputData.MappedInstance;
        var b = CachedData;
        SetText(KeyNameText, b.Description);
        SetText(PrimaryKeyText, InputLabel(mapping, b.PrimaryIsAxis, b.PrimaryAxis, b.PrimaryKey, b.AxisValue));
        SetText(AltKeyText, InputLabel(mapping, b.AlternativeIsAxis, b.AlternativeAxis, b.AlternativeKey, b.AxisValue));
        SetActive(PrimaryOverlay, false);
        SetActive(AltOverlay, false);
    }

    /// <summary>Starts waiting for a new primary (or alternative) input, unless the screen already waits for one.</summary>
    public void OnEdit(bool primary)
    {
        if (UIManager is null || !UIManager.ChangeKeyFor(this))
            return;
        SetActive(primary ? PrimaryOverlay : AltOverlay, true);
        SetText(primary ? PrimaryKeyText : AltKeyText, string.Empty);
        _waitingFor = primary ? 1 : 2;
    }

    /// <summary>Binds the detected input to the side the row waits for.</summary>
    public void OnChanged(PendingInput input)
    {
        var b = CachedData;
        if (b is not null && _waitingFor is 1 or 2)
        {
            bool primary = _waitingFor == 1;
            string axis = input.isAKey ? string.Empty : input.Axis;
            KeyCode key = input.isAKey ? input.Key : KeyCode.None;
            if (primary)
            {
                b.PrimaryKey = key;
                b.PrimaryAxis = axis;
                b.PrimaryIsAxis = !input.isAKey;
            }
            else
            {
                b.AlternativeKey = key;
                b.AlternativeAxis = axis;
                b.AlternativeIsAxis = !input.isAKey;
            }

            if (!input.isAKey)
                b.AxisValue = input.AxValue;
        }

        ApplyUI();
        _waitingFor = 0;
    }

    public void CancelChange()
    {
        _waitingFor = 0;
        ApplyUI();
    }

    /// <summary>Unbinds <paramref name="key"/>: the primary key when it matches, else the alternative.</summary>
    public void ResetKey(KeyCode key)
    {
        if (CachedData is null)
            return;
        if (CachedData.PrimaryKey == key)
            CachedData.PrimaryKey = KeyCode.None;
        else if (CachedData.AlternativeKey == key)
            CachedData.AlternativeKey = KeyCode.None;
    }

    /// <summary>Unbinds <paramref name="axis"/>: the primary axis when it matches, else the alternative.</summary>
    public void ResetAxis(string axis)
    {
        if (CachedData is null)
            return;
        if (CachedData.PrimaryAxis == axis)
            CachedData.PrimaryAxis = string.Empty;
        else if (CachedData.AlternativeAxis == axis)
            CachedData.AlternativeAxis = string.Empty;
    }

    private static void SetText(Text? label, string value)
    {
        if (label.IsAlive())
            label!.Value = value;
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target.IsAlive())
            target!.SetActive(active);
    }
}
