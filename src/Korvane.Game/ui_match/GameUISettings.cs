/*
 * Binds the controls of the settings panel to a draft, tying edits, dialog and navigation
 * together. Control listeners write into Draft, and Refresh carries Draft back to the controls
 * whenever it is replaced or stepped. Confirm opens the dialog and remembers the step to run
 * afterwards. The dialog's primary and tertiary buttons both end in Finish, which takes a new
 * draft from the stored settings and runs that step, while the secondary button only closes the
 * dialog and forgets the step. The object listens to the settings service from construction until
 * Dispose.
 */
using System.Globalization;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.GameUI;

/// <summary>
/// The settings _view of the pause panel. It edits a draft copy of the player's settings; the stored settings change
/// only when the player confirms in the apply-settings dialog. It also guards the pause panel's navigation: leaving
/// with unconfirmed changes asks first whether to apply or discard them, and the step waits for the answer.
/// </summary>
public sealed class GameUISettings : IDisposable
{
    public const string Prefix = "InteractiveCanvas/PausePanel/PauseMenuContent/Content/SettingsPanel/";
    public const string ApplyButton = Prefix + "SettingsFooter/ApplyButton";
    public const string ResetButton = Prefix + "SettingsFooter/ResetToDefaultsButton";
    public const string Modal = "InteractiveCanvas/ConfirmationModal";
    public const string ApplyModal = Modal + "/ApplySettingsModal";
    public const string ApplyActions = ApplyModal + "/DialogPanel/ActionsContainer/";

    /// <summary>
    /// Each name is both a tab's index and a piece of its paths: "Audio" gives "AudioTab" and
    /// "AudioSettingsPanel". The length must match that of _tabs, which the constructor fills by
    /// the same index.
    /// </summary>
    private static readonly string[] Names = ["General", "Audio", "Graphics", "Controls"];

    private readonly GameUIController _owner;
    private readonly GameUIView _view;
    private readonly KorvaneSettingsService _service;
    private readonly Toggle[] _tabs = new Toggle[4];
    /// <summary>
    /// The index is the stored quality value: 0 for LowOption, 1 for MediumOption, 2 for
    /// HighOption.
    /// </summary>
    private readonly Toggle[] _quality = new Toggle[3];
    private readonly Action _sharedChanged;
    /// <summary>
    /// The step held while the dialog is open. It stays null when the dialog came from the apply or
    /// reset button, so IsConfirming is then false although the dialog shows.
    /// </summary>
    private Action? _afterConfirm;

    public GameUISettings(GameUIController owner, KorvaneSettingsService service)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(service);
        _owner = owner;
        _view = owner.View;
        _service = service;
        Draft = service.Current.Copy();
        for (int i = 0; i < Names.Length; i++)
        {
            // The listener needs its own copy: a for loop's variable is shared by its closures, so
            // every tab would otherwise select index 4 after the loop.
            int index = i;
            _tabs[i] = _view.Get<Toggle>(Prefix + "SettingsTabsBar/" + Names[i] + "Tab");
            _tabs[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                    SelectTab(index);
            });
        }
        // The listeners read the Draft property when they fire rather than capturing an object, so
        // they keep writing to the right copy after Draft is replaced.
        _view.Toggle(Row("Graphics", "ShowFPSRow/Toggle"), on => Draft.showFps = on);
        _view.Click(Row("Graphics", "TargetFPSRow/Stepper/PreviousButton"), () => Step(-1));
        _view.Click(Row("Graphics", "TargetFPSRow/Stepper/NextButton"), () => Step(1));
        string[] options = ["LowOption", "MediumOption", "HighOption"];
        for (int i = 0; i < options.Length; i++)
        {
            int level = i;
            _quality[i] = _view.Get<Toggle>(Row("Graphics", "QualityRow/Options/" + options[i]));
            _quality[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                    Draft.quality = level;
            });
        }
        // The control shows "enabled" while the setting holds "muted", so the value is inverted
        // here and again in Refresh.
        _view.Toggle(Row("Audio", "AudioEnabledRow/Toggle"), on => Draft.audioMuted = !on);
        _view.Toggle(Row("Controls", "AimAssistRow/Toggle"), on => Draft.aimAssist = on);
        BindSlider(Row("Audio", "MasterVolumeRow"), 0f, 1f, v => Draft.master = v);
        BindSlider(Row("Audio", "MusicVolumeRow"), 0f, 1f, v => Draft.music = v);
        BindSlider(Row("Audio", "SoundFXVolumeRow"), 0f, 1f, v => Draft.soundFx = v);
        BindSlider(Row("Controls", "LookSensitivityRow"), KorvaneSettings.MinSensitivity, KorvaneSettings.MaxSensitivity, v => Draft.look = v);
        BindSlider(Row("Controls", "AimSensitivityRow"), KorvaneSettings.MinSensitivity, KorvaneSettings.MaxSensitivity, v => Draft.aim = v);
        _view.Click(ApplyButton, () => Confirm(null));
        _view.Click(ResetButton, () =>
        {
            // Defaults go into the draft alone and still need confirming. Language and region are
            // carried over because this panel has no controls for them.
            Draft = new KorvaneSettings { language = _service.Current.language, region = _service.Current.region };
            Refresh();
            Confirm(null);
        });
        _view.Click(ApplyActions + "PrimaryButton", Apply);
        _view.Click(ApplyActions + "TertiaryButton", Discard);
        // Backing out keeps the edited draft, so the player returns to the panel with the changes
        // still pending.
        _view.Click(ApplyActions + "SecondaryButton", () =>
        {
            _owner.CloseModals();
            _afterConfirm = null;
        });
        _sharedChanged = SharedChanged;
        // The service's event holds a reference to this object until Dispose removes the same
        // delegate.
        _service.Changed += _sharedChanged;
        Refresh();
        SelectTab(0);
    }

    /// <summary>The edited copy; nothing of it is stored before <see cref="Apply"/>.</summary>
    public KorvaneSettings Draft { get; private set; }

    /// <summary>The draft differs from the stored settings.</summary>
    public bool HasChanges => !string.Equals(Draft.ToJson(), _service.Current.ToJson(), StringComparison.Ordinal);

    /// <summary>A step waits for the apply-settings dialog.</summary>
    public bool IsConfirming => _afterConfirm != null;

    /// <summary>
    /// Row("Audio", "MasterVolumeRow") gives Prefix +
    /// "SettingsTabContent/AudioSettingsPanel/Viewport/Content/MasterVolumeRow".
    /// </summary>
    public static string Row(string tab, string row) =>
        Prefix + "SettingsTabContent/" + tab + "SettingsPanel/Viewport/Content/" + row;

    public void ResetDraft()
    {
        Draft = _service.Current.Copy();
        Refresh();
    }

    public void SelectTab(int index)
    {
        // An index out of range lands on the nearest tab: -1 selects General, 9 selects Controls.
        index = Math.Clamp(index, 0, Names.Length - 1);
        GameUIView.Exclusive(_tabs, index);
        for (int i = 0; i < Names.Length; i++)
            _view.Visible(Prefix + "SettingsTabContent/" + Names[i] + "SettingsPanel", i == index);
    }

    /// <summary>Runs the step at once without changes; with changes, asks first and runs it after apply or discard.</summary>
    public void BeforeNavigate(Action? action)
    {
        if (HasChanges)
            Confirm(action);
        else
            action?.Invoke();
    }

    /// <summary>
    /// Forgets the step only; the dialog and the draft stay as they are, and a later apply or
    /// discard runs nothing.
    /// </summary>
    public void CancelPendingNavigation() => _afterConfirm = null;

    public void Confirm(Action? after)
    {
        _afterConfirm = after;
        _owner.CloseModals();
        _view.Visible(Modal, true);
        _view.Visible(ApplyModal, true);
    }

    /// <summary>Stores the draft (the language and region stay as stored), then runs the waiting step.</summary>
    public void Apply()
    {
        Draft.language = _service.Current.language;
        Draft.region = _service.Current.region;
        // The service receives the draft object itself; Finish then replaces Draft with a fresh
        // copy, so later edits go to another object.
        _service.Apply(Draft);
        Finish();
    }

    public void Discard()
    {
        ResetDraft();
        Finish();
    }

    public void Dispose() => _service.Changed -= _sharedChanged;

    /// <summary>Writes the draft into the controls without raising their events.</summary>
    private void Refresh()
    {
        _view.Get<Toggle>(Row("Graphics", "ShowFPSRow/Toggle")).SetIsOnWithoutNotify(Draft.showFps);
        _view.Get<Toggle>(Row("Controls", "AimAssistRow/Toggle")).SetIsOnWithoutNotify(Draft.aimAssist);
        _view.Get<Toggle>(Row("Audio", "AudioEnabledRow/Toggle")).SetIsOnWithoutNotify(!Draft.audioMuted);
        SetSlider(Row("Audio", "MasterVolumeRow"), Draft.master);
        SetSlider(Row("Audio", "MusicVolumeRow"), Draft.music);
        SetSlider(Row("Audio", "SoundFXVolumeRow"), Draft.soundFx);
        SetSlider(Row("Controls", "LookSensitivityRow"), Draft.look);
        SetSlider(Row("Controls", "AimSensitivityRow"), Draft.aim);
        GameUIView.Exclusive(_quality, Draft.quality);
        _view.Text(Row("Graphics", "TargetFPSRow/Stepper/Value"), Draft.targetFps.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Moves the frame rate along the list, stopping at its ends.</summary>
    private void Step(int delta)
    {
        Draft.targetFps = KorvaneSettings.StepFrameRate(KorvaneSettings.FrameRates, Draft.targetFps, delta);
        Refresh();
    }

    /// <summary>
    /// The range is set before the listener is added, so a value change caused by the new limits
    /// cannot reach the draft through it.
    /// </summary>
    private void BindSlider(string row, float min, float max, Action<float> write)
    {
        Slider slider = _view.Get<Slider>(row + "/Slider");
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = false;
        slider.OnValueChanged.AddListener(v =>
        {
            write(v);
            _view.Text(row + "/ValueBackground/Value", Format(v));
        });
    }

    private void SetSlider(string row, float value)
    {
        _view.Get<Slider>(row + "/Slider").SetValueWithoutNotify(value);
        // The silent set above skips the listener that normally writes this text, so it is written
        // here too.
        _view.Text(row + "/ValueBackground/Value", Format(value));
    }

    /// <summary>
    /// The invariant culture keeps a point as separator in every locale: 0.5 shows as "0.50".
    /// </summary>
    public static string Format(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A language or region chosen elsewhere does not count as a change of the draft.</summary>
    private void SharedChanged()
    {
        // HasChanges compares the whole JSON, so without this copy a new language alone would make
        // the draft differ and bring up the dialog on leaving.
        Draft.language = _service.Current.language;
        Draft.region = _service.Current.region;
    }

    private void Finish()
    {
        // The step is taken out and the field cleared before it runs, so a step that calls Confirm
        // again can leave a new one waiting without it being wiped. It runs last, once the dialog
        // is closed and the draft renewed.
        Action? step = _afterConfirm;
        _afterConfirm = null;
        _owner.CloseModals();
        ResetDraft();
        step?.Invoke();
    }
}
