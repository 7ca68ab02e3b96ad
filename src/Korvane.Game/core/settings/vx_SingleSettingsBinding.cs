using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;

/// <summary>An option widget: a list of named options bound to a Bool or Integer setting by its option number.</summary>
public class vx_SingleSettingsBinding : Component, ISettingsOptionRow
{
    public string SettingKeyName = string.Empty;
    public string[] optionsNames = ["Disable", "Enable"];
    public bool autoUpperCase;
    public bool hideOnMobile;
    public Action<int>? onChange;
    public int currentOption;
    public Text? optionText;
    public Text? optionTextTMP;

    /// <summary>The current option is 1 (for Bool settings: enabled).</summary>
    public bool CurrentSelectionAsBool => currentOption == 1;

    public int CurrentOption => currentOption;

    /// <summary>Shows <paramref name="option"/> as the current one without applying it.</summary>
    public void ShowOption(int option)
    {
        currentOption = option;
        ApplyCurrentValue(false);
    }

    protected override void OnCreated()
    {
        if (hideOnMobile && vx_UtilityHelper.isMobile)
            SceneObject.SetActive(false);
    }

    protected override void OnStarted()
    {
        if (string.IsNullOrEmpty(SettingKeyName))
            ApplyCurrentValue(true);
        else
            StartRoutine(LoadWhenDataIsCached());
    }

    /// <summary>
    /// Shows the setting's value: a Bool as option 1 or 0, an Integer as the option of that number. A stored number
    /// with no option falls back to the setting's default when that has one.
    /// </summary>
    public void Load()
    {
        if (string.IsNullOrEmpty(SettingKeyName))
        {
            currentOption = 0;
            ApplyCurrentValue(true);
            return;
        }

        var profile = vx_RuntimeSettingsProfile.InUse;
        switch (profile?.GetSettingOf(SettingKeyName))
        {
            case bool value:
                currentOption = value ? 1 : 0;
                break;
            case int value:
                currentOption = IsOption(value) ? value : DefaultOption(profile, value);
                break;
            default:
                Log.Warning("Setting " + SettingKeyName + " is a invalid type", this);
                return;
        }

        ApplyCurrentValue(true);
    }

    /// <summary>Shows the current option's name; -1 or a number past the end shows nothing.</summary>
    public void ApplyCurrentValue(bool apply)
    {
        if (!IsOption(currentOption))
            return;
        var name = optionsNames[currentOption];
        if (autoUpperCase)
            name = name.ToUpperInvariant();
        if (optionText.IsAlive())
            optionText!.Value = name;
        if (optionTextTMP.IsAlive())
            optionTextTMP!.Value = name;
        if (apply)
            ApplySetting();
    }

    /// <summary>Announces the option and writes its number into the setting, as the screen's flags say.</summary>
    public void ApplySetting()
    {
        onChange?.Invoke(currentOption);
        var screen = vx_RuntimeSettings.Instance;
        var profile = vx_RuntimeSettingsProfile.InUse;
        if (profile == null)
            return;
        if (!string.IsNullOrEmpty(SettingKeyName))
            profile.SetSettingOf(SettingKeyName, currentOption, screen?.autoSaveSettings ?? false);
        if (screen?.applySettingsOnChange ?? false)
            profile.ApplySettings(ResolutionApplication.NoApply, true);
    }

    /// <summary>The next option, or the previous one; both wrap round.</summary>
    public void ChangeOption(bool forward)
    {
        var count = optionsNames.Length;
        if (count == 0)
            return;
        if (forward)
            currentOption = (currentOption + 1) % count;
        else
            currentOption = currentOption <= 0 ? count - 1 : currentOption - 1;
        ApplyCurrentValue(true);
    }

    public void SaveValue() => vx_RuntimeSettingsProfile.InUse?.SaveSettings();

    public void ResetSelection()
    {
        currentOption = 0;
        ApplyCurrentValue(true);
    }

    /// <summary>Selects the option of exactly that name without showing it; unchanged when there is none.</summary>
    public void SetCurrentFromOptionName(string name)
    {
        var index = Array.IndexOf(optionsNames, name);
        if (index >= 0)
            currentOption = index;
    }

    public void Revert() => Load();

    public void SetOptions(string[] names, bool apply)
    {
        optionsNames = names;
        currentOption = 0;
        ApplyCurrentValue(apply);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    private bool IsOption(int option) => option >= 0 && option < optionsNames.Length;

    private int DefaultOption(vx_RuntimeSettingsProfile profile, int stored)
    {
        var setting = profile.GetSetting(SettingKeyName);
        return setting != null && int.TryParse(setting.Value, out var fallback) && IsOption(fallback) ? fallback : stored;
    }

    private IEnumerator LoadWhenDataIsCached()
    {
        while (!vx_GameData.isDataCached)
            yield return null;
        Load();
    }
}
