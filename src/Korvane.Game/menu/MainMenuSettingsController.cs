/*
 * Moves setting values both ways between a draft record and the page's controls. The constructor
 * looks up and binds the controls by path, so the page must already be built; from then on
 * listeners write what the player changes into Draft, and RefreshControls writes Draft back into
 * the controls. The _refreshing flag keeps the second direction from triggering the first. Apply,
 * Discard and Reset replace the Draft object, after which the controls are refreshed from it. The
 * service's Changed event only fills gaps in the draft and renews the labels, so unsaved edits
 * survive it.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// The menu's settings page: the player edits a draft of the stored settings in four tabs (general: language, window
/// size and full screen; audio; graphics; controls), and nothing is stored until the apply dialog is confirmed, which
/// saves and applies the whole record at once. The language is the exception: it is applied as soon as its own
/// confirmation is accepted. Leaving the page with unapplied edits asks first (see
/// <see cref="MainMenuController.SelectMainPanel"/>).
/// </summary>
public sealed class MainMenuSettingsController : IDisposable
{
    public const string Prefix = "MainMenu/Content/SettingsPanel/";
    public const string LanguageDialog = "ModalLayer/LanguageSelectionModal";
    public const string SelectedValueColor = "F0BE19";

    /// <summary>Window sizes offered besides the monitor's own modes, where the monitor is large enough.</summary>
    public static IReadOnlyList<(int Width, int Height)> CommonSizes { get; } =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    private readonly MainMenuController _menu;
    private readonly MenuView _view;
    private readonly KorvaneSettingsService _service;
    private readonly List<Toggle> _tabs = new();
    private readonly List<SceneObject> _tabPanels = new();
    private readonly List<Toggle> _quality = new();
    private readonly List<Toggle> _languages = new();
    private readonly Action _onSettingsChanged;
    /// <summary>
    /// True while code rather than the player sets controls; listeners that write the draft or ask
    /// about a language do nothing then.
    /// </summary>
    private bool _refreshing;

    public MainMenuSettingsController(MainMenuController menu, MenuView view, KorvaneSettingsService service)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(service);
        _menu = menu;
        _view = view;
        _service = service;
        Draft = service.Current.Copy();

        // The tab's position in Tabs is also its index in _tabs and _tabPanels, which is how
        // SelectTab pairs a tab with its panel.
        for (int i = 0; i < MainMenuSettingsPanel.Tabs.Length; i++)
        {
            string name = MainMenuSettingsPanel.Tabs[i];
            Toggle tab = view.Get<Toggle>(Prefix + "SettingsTabsBar/" + name + "Tab");
            _tabs.Add(tab);
            _tabPanels.Add(view.Find(Prefix + "SettingsTabContent/" + name + "SettingsPanel").SceneObject);
            // A for loop has one variable for all its closures. Capturing i itself would give each
            // listener the final 4, which SelectTab clamps to 3, so any tab would open Controls.
            int index = i;
            view.Toggle(Prefix + "SettingsTabsBar/" + name + "Tab", on =>
            {
                if (on)
                    SelectTab(index);
            });
        }

        // The lambdas read the Draft property when they run, so they still reach the right record
        // after Apply or Discard has replaced it.
        BindToggle(Row("Graphics", "ShowFPSRow/Toggle"), v => Draft.showFps = v);
        BindToggle(Row("Controls", "AimAssistRow/Toggle"), v => Draft.aimAssist = v);
        // The switch says sound on while the record says muted, so the value is inverted here and
        // inverted back in RefreshControls.
        BindToggle(Row("Audio", "AudioEnabledRow/Toggle"), v => Draft.audioMuted = !v);
        BindToggle(Row("General", "FullScreenRow/Toggle"), v => Draft.fullScreen = v);
        BindSlider(Row("Controls", "LookSensitivityRow"), KorvaneSettings.MinSensitivity, KorvaneSettings.MaxSensitivity, v => Draft.look = v);
        BindSlider(Row("Controls", "AimSensitivityRow"), KorvaneSettings.MinSensitivity, KorvaneSettings.MaxSensitivity, v => Draft.aim = v);
        BindSlider(Row("Audio", "MasterVolumeRow"), 0f, 1f, v => Draft.master = v);
        BindSlider(Row("Audio", "MusicVolumeRow"), 0f, 1f, v => Draft.music = v);
        BindSlider(Row("Audio", "SoundFXVolumeRow"), 0f, 1f, v => Draft.soundFx = v);
        string[] qualities = ["LowOption", "MediumOption", "HighOption"];
        for (int q = 0; q < qualities.Length; q++)
        {
            string path = Row("Graphics", "QualityRow/Options/" + qualities[q]);
            _quality.Add(view.Get<Toggle>(path));
            // The level is the position in the list: Low 0, Medium 1, High 2. RefreshControls uses
            // the stored number as an index into _quality, so the order must stay.
            int level = q;
            view.Toggle(path, on =>
            {
                if (on && !_refreshing)
                    Draft.quality = level;
            });
        }
        view.Click(Row("Graphics", "TargetFPSRow/Stepper/PreviousButton"), () => StepFrameRate(-1));
        view.Click(Row("Graphics", "TargetFPSRow/Stepper/NextButton"), () => StepFrameRate(1));
        view.Click(Row("General", "ResolutionRow/Stepper/PreviousButton"), () => StepResolution(-1));
        view.Click(Row("General", "ResolutionRow/Stepper/NextButton"), () => StepResolution(1));

        view.Click(Prefix + "SettingsFooter/ApplyButton", () => ConfirmApply(null));
        view.Click(Prefix + "SettingsFooter/ResetToDefaultsButton", Reset);
        view.Click(Row("General", "LanguageRow/ActionButton"), OpenLanguage);
        view.Click(LanguageDialog + "/DialogPanel/Header/CloseButton", menu.CloseModals);
        // Dialog options count from 1 and locales from 0: Option1 is "en", Option2 is "de". A
        // shipped locale without its option in the dialog makes Get throw here.
        for (int n = 1; n <= MenuLocalization.ShippedLocales.Count; n++)
        {
            string path = LanguageDialog + "/DialogPanel/Content/Option" + n;
            _languages.Add(view.Get<Toggle>(path));
            string code = MenuLocalization.ShippedLocales[n - 1];
            view.Toggle(path, on =>
            {
                // Only an option switched on while the dialog is showing counts as a choice;
                // switching one off, or setting it from code, must not open the confirmation.
                if (on && !_refreshing && view.IsShown(LanguageDialog))
                    ChooseLanguage(code);
            });
        }

        _onSettingsChanged = OnSettingsChanged;
        service.Changed += _onSettingsChanged;
        // Comes after the loops because SelectTab clamps to the number of tabs and RefreshControls
        // reads _quality[0]; both would throw on empty lists.
        SelectTab(0);
        RefreshControls();
    }

    /// <summary>The record being edited.</summary>
    public KorvaneSettings Draft { get; set; }

    /// <summary>The draft differs from the stored settings.</summary>
    public bool HasChanges => !string.Equals(Draft.ToJson(), _service.Current.ToJson(), StringComparison.Ordinal);

    /// <summary>The tab shown, 0 to 3.</summary>
    public int CurrentTab { get; private set; }

    public void ShowGeneral() => SelectTab(0);

    /// <summary>
    /// An index out of range is clamped, so -1 opens the first tab and 7 the last. The toggles are
    /// set without events, so this does not call itself again through the tab listeners.
    /// </summary>
    public void SelectTab(int index)
    {
        index = Math.Clamp(index, 0, _tabs.Count - 1);
        CurrentTab = index;
        MenuView.Exclusive(_tabs, index);
        // Exclusive restyles the single options but not the bar that holds them, and no event is
        // raised, so the bar's own style is renewed here when it has one.
        _tabs[0].Transform.Parent?.SceneObject.GetComponent<ExclusiveNavSelectionStyle>()?.ApplyVisuals();
        for (int i = 0; i < _tabPanels.Count; i++)
            _tabPanels[i].SetActive(i == index);
    }

    /// <summary>Asks whether to apply the draft: yes applies, discard restores the stored settings, and either way
    /// <paramref name="after"/> runs; cancel keeps the edits and runs nothing.</summary>
    public void ConfirmApply(Action? after) =>
        _menu.Confirm("ApplySettingsModal", () =>
        {
            // The draft is settled before the follow-up runs, so code that then leaves the page no
            // longer finds unapplied edits.
            Apply();
            after?.Invoke();
        }, () =>
        {
            Discard();
            after?.Invoke();
        }, null);

    /// <summary>Stores and applies the draft at once, then edits a fresh copy.</summary>
    public void Apply()
    {
        _service.Apply(Draft);
        // Taken from what the service now holds rather than from the record passed in, so a value
        // the service adjusted would show in the controls.
        Draft = _service.Current.Copy();
        RefreshControls();
    }

    /// <summary>
    /// Does not store or apply anything; only the draft and the controls go back.
    /// </summary>
    public void Discard()
    {
        Draft = _service.Current.Copy();
        RefreshControls();
    }

    /// <summary>
    /// Also runs when the language confirmation is cancelled, so the dialog comes back with the
    /// stored language marked instead of the refused one.
    /// </summary>
    public void OpenLanguage()
    {
        _menu.CloseModals();
        _view.Show(LanguageDialog, true);
        IReadOnlyList<string> available = Engine.Current.Localization.AvailableLocales;
        // Stays -1 when the stored language is not a shipped one; Exclusive then leaves every
        // option off.
        int stored = -1;
        for (int i = 0; i < _languages.Count; i++)
        {
            string code = MenuLocalization.ShippedLocales[i];
            // A language whose table is not loaded stays listed but cannot be picked.
            _languages[i].Interactable = available.Contains(code);
            if (string.Equals(code, _service.Current.language, StringComparison.Ordinal))
                stored = i;
            string name = LanguageName(code);
            _view.Text(LanguageDialog + "/DialogPanel/Content/Option" + (i + 1) + "/Label", name, dynamic: true);
        }
        // The dialog is already showing, so for an option turned on here this flag is the one
        // guard left in its listener.
        _refreshing = true;
        try
        {
            MenuView.Exclusive(_languages, stored);
        }
        finally
        {
            // Cleared even if setting the options throws; left true, later choices would be
            // ignored.
            _refreshing = false;
        }
    }

    /// <summary>Writes the draft into every control without raising their events, then the labels.</summary>
    public void RefreshControls()
    {
        _refreshing = true;
        try
        {
            SetToggle(Row("Graphics", "ShowFPSRow/Toggle"), Draft.showFps);
            SetToggle(Row("Controls", "AimAssistRow/Toggle"), Draft.aimAssist);
            SetToggle(Row("Audio", "AudioEnabledRow/Toggle"), !Draft.audioMuted);
            SetToggle(Row("General", "FullScreenRow/Toggle"), Draft.fullScreen);
            SetSlider(Row("Controls", "LookSensitivityRow"), Draft.look);
            SetSlider(Row("Controls", "AimSensitivityRow"), Draft.aim);
            SetSlider(Row("Audio", "MasterVolumeRow"), Draft.master);
            SetSlider(Row("Audio", "MusicVolumeRow"), Draft.music);
            SetSlider(Row("Audio", "SoundFXVolumeRow"), Draft.soundFx);
            // A quality outside 0 to 2 leaves all three options off.
            MenuView.Exclusive(_quality, Draft.quality);
            _quality[0].Transform.Parent?.SceneObject.GetComponent<ExclusiveNavSelectionStyle>()?.ApplyVisuals();
            _view.Text(Row("Graphics", "TargetFPSRow/Stepper/Value"), Draft.targetFps.ToString(CultureInfo.InvariantCulture), dynamic: true);
            (int w, int h) = DraftSize();
            _view.Text(Row("General", "ResolutionRow/Stepper/Value"), SizeText(w, h), dynamic: true);
        }
        finally
        {
            // A wrong path makes the view throw; without the finally the flag would stay true and
            // the player's later edits would not reach the draft.
            _refreshing = false;
        }
        RefreshLabels();
    }

    /// <summary>The language row's title with the stored language's name, and the button's label.</summary>
    public void RefreshLabels()
    {
        // Reads the stored language, not the draft's, so after a reset the row keeps naming the
        // language in use until the draft is applied.
        string value = LanguageName(_service.Current.language);
        string title = MenuLocalization.Text("language", "Language");
        // The noparse tags keep characters in a language's name from being read as markup. With
        // the code "de" and no name of its own, the title reads "Language (de)", the bracketed
        // part coloured.
        if (value.Length > 0)
            title += " <color=#" + SelectedValueColor + ">(<noparse>" + value + "</noparse>)</color>";
        _view.Text(Row("General", "LanguageRow/Title"), title, dynamic: true).SupportRichText = true;
        _view.Text(Row("General", "LanguageRow/ActionButton/Label"), MenuLocalization.Text("select", "Select").ToUpper(CultureInfo.CurrentCulture), dynamic: true);
    }

    /// <summary>The window sizes offered: the common sizes that fit the monitor and the monitor's own modes, each
    /// once, smallest first, with the window's present size among them.</summary>
    public static IReadOnlyList<(int Width, int Height)> Sizes()
    {
        DisplayState display = DisplayState.Current;
        // Tuples compare by width and then height, so the set sorts and drops duplicates by
        // itself. On a 1920 x 1080 monitor the common sizes contribute four entries, 1280 x 720 up
        // to 1920 x 1080.
        var sizes = new SortedSet<(int, int)>();
        foreach ((int w, int h) in CommonSizes)
        {
            if (w <= display.MonitorResolution.Width && h <= display.MonitorResolution.Height)
                sizes.Add((w, h));
        }
        foreach (Resolution mode in display.Resolutions)
        {
            if (KorvaneSettings.IsResolution(mode.Width, mode.Height))
                sizes.Add((mode.Width, mode.Height));
        }
        // Lets StepResolution find its starting point when the window has a size that is neither
        // common nor a monitor mode.
        if (KorvaneSettings.IsResolution(Screen.Width, Screen.Height))
            sizes.Add((Screen.Width, Screen.Height));
        return [.. sizes];
    }

    /// <summary>
    /// Only the service event is released here; the control listeners were added through the view
    /// and go when the view is disposed.
    /// </summary>
    public void Dispose() => _service.Changed -= _onSettingsChanged;

    private void StepFrameRate(int step)
    {
        Draft.targetFps = KorvaneSettings.StepFrameRate(KorvaneSettings.FrameRates, Draft.targetFps, step);
        RefreshControls();
    }

    private void StepResolution(int step)
    {
        // Read again at each press, so the list follows a change of monitor or window size.
        IReadOnlyList<(int Width, int Height)> sizes = Sizes();
        if (sizes.Count == 0)
            return;
        (int w, int h) = DraftSize();
        // Stays -1 when the draft's size is not offered; either button then picks the smallest.
        // Otherwise the neighbour is taken and held at the ends: with six sizes, next at index 5
        // gives 6, clamped back to 5.
        int at = -1;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] == (w, h))
                at = i;
        }
        (Draft.resolutionWidth, Draft.resolutionHeight) = sizes[Math.Clamp(at < 0 ? 0 : at + step, 0, sizes.Count - 1)];
        RefreshControls();
    }

    /// <summary>The size the draft asks for; the window's present size when it asks for none.</summary>
    private (int Width, int Height) DraftSize() =>
        Draft.resolutionWidth > 0 ? (Draft.resolutionWidth, Draft.resolutionHeight) : (Screen.Width, Screen.Height);

    private static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts default values in the draft and asks at once. Discarding brings the stored settings
    /// back, while cancelling leaves the defaults in the draft as unapplied edits.
    /// </summary>
    private void Reset()
    {
        Draft = new KorvaneSettings { language = KorvaneSettingsService.DefaultLanguage(Engine.Current.Localization) };
        RefreshControls();
        ConfirmApply(null);
    }

    private void ChooseLanguage(string code) =>
        _menu.Confirm("ChangeLanguageModal", () =>
        {
            _service.SetLocale(code);
            // Keeps the draft in step with the service; with the former language still in it,
            // HasChanges would report an edit and the next Apply would hand that language back.
            Draft.language = _service.Current.language;
            RefreshControls();
        }, null, OpenLanguage);

    /// <summary>
    /// Fills in only a region or language the draft lacks; copying the whole record would wipe the
    /// player's unapplied edits.
    /// </summary>
    private void OnSettingsChanged()
    {
        if (Draft.region.Length == 0)
            Draft.region = _service.Current.region;
        if (Draft.language.Length == 0)
            Draft.language = _service.Current.language;
        RefreshLabels();
    }

    /// <summary>The name a language calls itself, from its own table; the code when it has none.</summary>
    private static string LanguageName(string code)
    {
        // The empty result makes RefreshLabels leave out the bracketed name.
        if (code.Length == 0)
            return string.Empty;
        Localization localization = Engine.Current.Localization;
        // Each table names its own language, so a player finds his language whatever the menu shows now.
        return localization.TryGetIn(code, "language.name", out string? name) ? name : code;
    }

    /// <summary>
    /// Row("Audio", "MasterVolumeRow") gives
    /// MainMenu/Content/SettingsPanel/SettingsTabContent/AudioSettingsPanel/Viewport/Content/MasterVolumeRow,
    /// the nesting that MainMenuSettingsPanel.Tab builds.
    /// </summary>
    private static string Row(string tab, string row) =>
        Prefix + "SettingsTabContent/" + tab + "SettingsPanel/Viewport/Content/" + row;

    private void BindToggle(string path, Action<bool> write) =>
        _view.Toggle(path, v =>
        {
            if (!_refreshing)
                write(v);
        });

    private void BindSlider(string path, float min, float max, Action<float> write)
    {
        Slider slider = _view.Get<Slider>(path + "/Slider");
        // The range is set before the listener is added, so a value moved by the new limits cannot
        // reach the draft.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = false;
        _view.Slider(path + "/Slider", v =>
        {
            // Only the label is rounded: 0.456 shows as 0.46 while the draft gets the full value.
            _view.Text(path + "/ValueBackground/Value", v.ToString("0.00", CultureInfo.InvariantCulture), dynamic: true);
            if (!_refreshing)
                write(v);
        });
    }

    private void SetToggle(string path, bool value) => _view.Get<Toggle>(path).SetIsOnWithoutNotify(value);

    private void SetSlider(string path, float value)
    {
        _view.Get<Slider>(path + "/Slider").SetValueWithoutNotify(value);
        // Setting without notice skips the listener that normally writes this label, so it is
        // written here too.
        _view.Text(path + "/ValueBackground/Value", value.ToString("0.00", CultureInfo.InvariantCulture), dynamic: true);
    }
}
