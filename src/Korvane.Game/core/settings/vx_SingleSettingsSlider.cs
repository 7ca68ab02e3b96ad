using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A number widget: a slider bound to a Float setting, with its value shown through a format.</summary>
public class vx_SingleSettingsSlider : Component
{
    public string SettingKeyName = string.Empty;
    public string valueFormat = "{0}";
    public float displayMultiplier = 1f;
    public Slider? slider;
    public Text? valueText;
    public Text? valueTextTMP;
    public float currentValue;

    protected override void OnStarted() => StartRoutine(LoadWhenDataIsCached());

    /// <summary>Takes the Float setting's value, moves the slider there and shows it.</summary>
    public void Load()
    {
        if (vx_RuntimeSettingsProfile.InUse?.GetSettingOf(SettingKeyName) is not float value)
        {
            Log.Warning("Setting " + SettingKeyName + " is a invalid type", this);
            return;
        }

        currentValue = value;
        if (slider.IsAlive())
            slider!.SetValueWithoutNotify(value);
        ApplyCurrentValue();
    }

    /// <summary>The slider moved.</summary>
    public void UpdateValue(float value)
    {
        currentValue = value;
        ApplyCurrentValue();
    }

    public void ApplyCurrentValue()
    {
        var shown = (slider.IsAlive() ? slider!.Value : currentValue) * displayMultiplier;
        if (valueText.IsAlive() || valueTextTMP.IsAlive())
        {
            var text = string.Format(CultureInfo.CurrentCulture, valueFormat, shown);
            if (valueText.IsAlive())
                valueText!.Value = text;
            if (valueTextTMP.IsAlive())
                valueTextTMP!.Value = text;
        }

        ApplySetting();
    }

    /// <summary>Writes the value into the setting; the slider never applies the profile by itself.</summary>
    public void ApplySetting() =>
        vx_RuntimeSettingsProfile.InUse?.SetSettingOf(SettingKeyName, currentValue,
            vx_RuntimeSettings.Instance?.autoSaveSettings ?? false);

    public void Revert() => Load();

    public void SaveValue() => vx_RuntimeSettingsProfile.InUse?.SaveSettings();

    private IEnumerator LoadWhenDataIsCached()
    {
        while (!vx_GameData.isDataCached)
            yield return null;
        Load();
    }
}
