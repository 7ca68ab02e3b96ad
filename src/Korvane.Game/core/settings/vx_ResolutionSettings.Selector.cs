/*
 * On creation the component fills its bound widget with either the shared resolution list, rebuilt
 * at that moment, or the display mode names, and selects the current option. The change handlers
 * then write the player's pick to the profile in use. A resolution pick is looked up in the shared
 * list, so it is ignored until that list exists.
 */
using Korvane.Platform;

// The selector on a settings screen: fills its option widget and records the choice.
public partial class vx_ResolutionSettings
{
    public SettingType settingType;
    public vx_SingleSettingsBinding? settingsBinding;

    protected override void OnCreated()
    {
        if (!settingsBinding.IsAlive())
            return;
        if (settingType == SettingType.Resolution)
        {
            // Must run first: it creates the handler and sets the relative id read below.
            FetchResolutions();
            settingsBinding!.SetOptions(ResolutionHandler!.GetResolutionNames(), false);
            settingsBinding.currentOption = ResolutionHandler.CurrentResolutionRelativeID;
            settingsBinding.ApplyCurrentValue(false);
            return;
        }

        var modes = Enum.GetNames<FullScreenMode>();
        for (var i = 0; i < modes.Length; i++)
        {
            var name = vx_StringUtility.NicifyVariableName(modes[i]) ?? modes[i];
            modes[i] = settingsBinding!.autoUpperCase ? name.ToUpperInvariant() : name;
        }

        settingsBinding!.SetOptions(modes, false);
        var mode = vx_RuntimeSettingsProfile.InUse?.DisplayMode() ?? -1;
        // With -1, also the result of having no profile, the screen's own mode is preselected, its
        // enum number serving as the option index.
        settingsBinding.currentOption = mode == -1 ? (int)Screen.FullScreenMode : mode;
        settingsBinding.ApplyCurrentValue(false);
    }

    /// <summary>The player picked the size at <paramref name="id"/> of the offered list.</summary>
    public void OnChangeResolution(int id)
    {
        var entry = ResolutionHandler?.GetRelativeResolution(id);
        if (entry == null)
            return;
        ResolutionHandler!.CurrentResolutionRelativeID = id;
        ResolutionHandler.CurrentResolutionAbsoluteID = entry.Index;
        // Stores the engine index, which FetchResolutions reads back, not the list position: if
        // engine modes 0 and 1 share a size, the next size is option 1 but is stored as 2.
        vx_RuntimeSettingsProfile.InUse?.SetSettingOf("Resolution", entry.Index, AutoSave);
    }

    public void OnChangeDisplayMode(int id) =>
        vx_RuntimeSettingsProfile.InUse?.SetSettingOf("Display Mode", id, AutoSave);

    private static bool AutoSave => vx_RuntimeSettings.Instance?.autoSaveSettings ?? false;
}
