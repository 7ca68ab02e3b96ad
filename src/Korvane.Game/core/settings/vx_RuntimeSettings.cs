using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The settings screen: tabs of option and number widgets, with the flags those widgets read, and the apply and
/// revert-all actions.
/// </summary>
public class vx_RuntimeSettings : Component
{
    public class WindowUI
    {
        public SceneObject? Window;
        public Button? button;
    }

    private static readonly EngineLocal<Cache> Cached = new(() => new Cache());

    private sealed class Cache
    {
        public vx_RuntimeSettings? Instance;
    }

    public int defaultWindow;
    public WindowUI[] windows = [];

    /// <summary>Widgets save each change at once.</summary>
    public bool autoSaveSettings;

    /// <summary>Option widgets apply the profile on each change.</summary>
    public bool applySettingsOnChange;

    public Text? titleText;
    public Action? onSettingsApplied;

    /// <summary>The screen in the loaded scenes, found on first use.</summary>
    public static vx_RuntimeSettings? Instance
    {
        get
        {
            var cache = Cached.Value;
            if (!cache.Instance.IsAlive())
                cache.Instance = EngineObject.FindFirst<vx_RuntimeSettings>(includeInactive: true);
            return cache.Instance;
        }
    }

    protected override void OnCreated() => ChangeWindow(defaultWindow);

    public void ChangeWindow(int index)
    {
        for (var i = 0; i < windows.Length; i++)
        {
            windows[i].Window?.SetActive(false);
            if (windows[i].button.IsAlive())
                windows[i].button!.Interactable = true;
        }

        if (index < 0 || index >= windows.Length)
            return;
        var chosen = windows[index];
        chosen.Window?.SetActive(true);
        if (chosen.button.IsAlive())
            chosen.button!.Interactable = false;
        if (titleText.IsAlive() && chosen.Window != null)
            titleText!.Value = chosen.Window.Name.ToUpperInvariant();
    }

    /// <summary>Saves every change, applies the profile with the chosen screen and tells the game.</summary>
    public void ApplySettings()
    {
        var profile = vx_RuntimeSettingsProfile.InUse;
        if (profile != null)
        {
            profile.SaveSettings();
            profile.ApplySettings(ResolutionApplication.ApplyUserSelected, true);
        }

        onSettingsApplied?.Invoke();
        vx_EventHandler.Gameplay.onGameSettingsSaved?.Invoke();
    }

    /// <summary>
    /// Every widget below the screen, shown or not, reloads the value in use, and the key-binding page shown below it
    /// drops its changes.
    /// </summary>
    public void RevertAll()
    {
        // A change never saved lives only in memory, where reloading the widgets would find it again.
        vx_RuntimeSettingsProfile.InUse?.RevertUnsavedSettings();
        foreach (var binding in SceneObject.GetComponentsInChildren<vx_SingleSettingsBinding>(includeInactive: true))
            binding.Load();
        foreach (var slider in SceneObject.GetComponentsInChildren<vx_SingleSettingsSlider>(includeInactive: true))
            slider.Load();
        SceneObject.GetComponentInChildren<vx_InputUI>()?.RevertChanges();
        vx_EventHandler.Gameplay.onGameSettingsReverted?.Invoke();
    }
}
