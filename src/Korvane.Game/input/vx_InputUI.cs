/*
 * Lets the player rebind actions and switch input device. Begin waits for the game data, then
 * InstanceKeys builds the rows from the runtime mapping. A row calls ChangeKeyFor, after which
 * OnFrame polls WaitForInput until a key or axis arrives; a free input goes straight to OnDetect,
 * while a used one passes through AskConfirmation and ConfirmChange first. The rows are given the
 * binding objects of vx_InputData's runtime copy, so changes last only once ApplyChanges has saved
 * that copy.
 */
using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Internal;

/// <summary>
/// The key-binding page of the settings menu: one row per binding of the active mapping; a row waits for a key or an
/// axis, asks before taking an input another action uses, and apply or revert stores or discards the changes.
/// </summary>
public class vx_InputUI : Component
{
    public bool autoHideOnMobile = true;
    /// <summary>
    /// When false, a new device option only sets _pendingDeviceChange and takes effect in
    /// ApplyChanges.
    /// </summary>
    public bool autoApplyInputSourceChange;
    public SceneObject? KeyBindingTemplate;
    public RectTransform? ListPanel;
    public IConfirmationDialog? confirmationWindow;
    public SceneObject? RevertButton;
    public SceneObject? ApplyButton;
    public ISettingsOptionRow? inputDeviceSettings;

    private readonly List<KeyCode> _keyCodes = new();
    private readonly List<vx_InputBindingUI> _rows = new();
    private bool _pendingDeviceChange;
    private bool _fetching;
    private bool _initialised;
    private vx_InputBindingUI? _currentRow;
    /// <summary>
    /// The binding that already uses the pending input. SetConflict sets it, and ConfirmChange
    /// matches it to a row by KeyName.
    /// </summary>
    private ButtonData? _pendingResetBinding;
    private PendingInput? _pendingInput;
    private string _confirmMessage = string.Empty;
    private bool _holdsFocus;
    /// <summary>
    /// The focus to give back; meaningful only while _holdsFocus is true.
    /// </summary>
    private VEKTInputFocus _focusBefore;

    /// <summary>
    /// Waiting for an input for a row. The page then has the input focus: the in-room controller holds back pause and
    /// gameplay takes no weapon keys. The focus is handed back at the end of the frame the wait stops in, so the key
    /// that ended it (Escape cancels) is not also taken as a game action later in that frame.
    /// </summary>
    public bool IsFetchingKey
    {
        get => _fetching;
        set
        {
            _fetching = value;
            if (value)
                TakeFocus();
        }
    }

    public IReadOnlyList<vx_InputBindingUI> Rows => _rows;

    public bool IsInitialised => _initialised;

    /// <summary>Starts waiting for an input for <paramref name="row"/>; false while already waiting for one.</summary>
    public bool ChangeKeyFor(vx_InputBindingUI row)
    {
        // One wait at a time: the detected input is delivered to _currentRow, so a second row must
        // not replace it in mid-wait.
        if (IsFetchingKey)
            return false;
        _currentRow = row;
        IsFetchingKey = true;
        return true;
    }

    public void ApplyChanges()
    {
        // Saving comes before the device switch. The preference key is built from the active
        // mapping's device number, and ChangeMapped replaces both that mapping and the runtime
        // copy, so switching first would lose the edits before they were stored.
        vx_InputData.Instance?.SaveMappedInstance();
        if (_pendingDeviceChange && inputDeviceSettings is not null)
            ChangeSourceInput(inputDeviceSettings.CurrentOption);
        SetChangeButtons(false);
        _pendingDeviceChange = false;
    }

    public void RevertChanges()
    {
        // The stored list, or the asset's bindings without one, replaces the edited copy. The
        // existing rows still refer to bindings of the old copy, so they have to be rebuilt too.
        vx_InputData.Instance?.LoadMapped();
        InstanceKeys();
        SetChangeButtons(false);
    }

    /// <summary>The device option changed (bound to the device row).</summary>
    public void ChangeInputDevice(int option)
    {
        _pendingDeviceChange = true;
        if (autoApplyInputSourceChange)
            ChangeSourceInput(option);
    }

    public void ChangeSourceInput(int mappingIndex)
    {
        // The option number is used directly as an index into mappedOptions, so the device row
        // must list its options in that order. ChangeMapped throws for an index outside the array.
        vx_InputData.Instance?.ChangeMapped(mappingIndex);
        InstanceKeys();
        SetActivePointer(vx_Input.IsGamePad);
    }

    /// <summary>Creates the gamepad pointer when asked and none exists; otherwise removes the pointer and its module.</summary>
    public void SetActivePointer(bool active)
    {
        if (active)
        {
            if (vx_GamePadPointer.Instance is null)
                vx_Input.CheckGamePadRequired();
            return;
        }

        var pointer = vx_GamePadPointer.Instance;
        if (pointer is not null)
            Destroy(pointer.SceneObject);
        var module = vx_GamePadPointerModule.Instance;
        if (module is not null)
            Destroy(module.SceneObject);
    }

    /// <summary>Builds one row per binding of a fresh runtime mapping.</summary>
    public void InstanceKeys()
    {
        // Initialize discards the runtime copy and its cached lookups, so unsaved edits do not
        // survive this call.
        vx_InputData.Instance?.Initialize();
        var mapping = vx_InputData.MappedInstance;
        if (mapping is null)
        {
            Log.Info("Button Mapped has not been assigned in Input Manager.");
            return;
        }

        foreach (var row in _rows)
        {
            if (row.IsAlive())
                Destroy(row.SceneObject);
        }

        _rows.Clear();
        if (KeyBindingTemplate is not null)
        {
            foreach (var binding in mapping.ButtonMap)
            {
                var copy = SceneObject.Instantiate(KeyBindingTemplate, ListPanel?.Transform);
                // Begin switches the template off, so each copy is switched on explicitly.
                copy.SetActive(true);
                var row = copy.GetComponent<vx_InputBindingUI>();
                if (row is null)
                    continue;
                row.Set(binding, this);
                _rows.Add(row);
            }
        }

        // A call that finds no mapping returns earlier and leaves this flag as it was.
        _initialised = true;
    }

    /// <summary>The player's answer to the conflict question.</summary>
    public void ConfirmChange(bool yes)
    {
        if (!yes)
        {
            _currentRow?.ApplyUI();
            IsFetchingKey = false;
            return;
        }

        // Both values are read into locals, then OnDetect hands the input to the waiting row
        // before the other action gives it up. For example, with R bound to Reload and pressed for
        // Use, the Use row receives R first, then ResetKey(R) runs on the Reload row.
        var input = _pendingInput;
        var reset = _pendingResetBinding;
        OnDetect();
        if (input is null || reset is null)
            return;
        foreach (var row in _rows)
        {
            if (row.CachedData?.KeyName != reset.KeyName)
                continue;
            if (input.isAKey)
                row.ResetKey(input.Key);
            else
                row.ResetAxis(input.Axis);
            row.ApplyUI();
        }
    }

    protected override void OnCreated()
    {
        if (autoHideOnMobile && vx_UtilityHelper.isMobile)
            SceneObject.SetActive(false);
    }

    protected override void OnStarted() => StartRoutine(Begin());

    protected override void OnFrame()
    {
        if (IsFetchingKey)
            WaitForInput();
    }

    protected override void OnLateFrame()
    {
        if (!_fetching)
            ReleaseFocus();
    }

    protected override void OnDisabled()
    {
        // Closing the page in mid-wait cancels the row's change and returns the focus at once
        // instead of in OnLateFrame.
        if (_fetching)
        {
            if (_currentRow.IsAlive())
                _currentRow!.CancelChange();
            _fetching = false;
        }

        ReleaseFocus();
        // The apply button's own active flag doubles as the mark of unsaved changes: OnDetect
        // shows the button, apply and revert hide it.
        if (ApplyButton.IsAlive() && ApplyButton!.ActiveSelf)
            RevertChanges();
    }

    private void TakeFocus()
    {
        // A wait can end and another begin before OnLateFrame releases the focus. Without this
        // guard the second call would record Interface as the focus to return to.
        if (_holdsFocus)
            return;
        _holdsFocus = true;
        _focusBefore = vx_GameInput.InputFocus;
        vx_GameInput.InputFocus = VEKTInputFocus.Interface;
        SceneInstance<IInputBindingFocus>.Get()?.SetInputBindingFocus(true);
    }

    private void ReleaseFocus()
    {
        if (!_holdsFocus)
            return;
        _holdsFocus = false;
        // Restored only while it is still the value set by TakeFocus; a focus that other code has
        // chosen meanwhile is left alone.
        if (vx_GameInput.InputFocus == VEKTInputFocus.Interface)
            vx_GameInput.InputFocus = _focusBefore;
        SceneInstance<IInputBindingFocus>.Get()?.SetInputBindingFocus(false);
    }

    private IEnumerator Begin()
    {
        _keyCodes.Clear();
        foreach (var code in KeyCodes.All)
        {
            // None is no real key, so it is not polled. The list keeps the order of KeyCodes.All,
            // which decides the winner when several keys go down in one frame.
            if (code != KeyCode.None)
                _keyCodes.Add(code);
        }

        if (KeyBindingTemplate.IsAlive())
            KeyBindingTemplate!.SetActive(false);
        SetChangeButtons(false);
        while (!vx_GameData.isDataCached)
            yield return null;
        // A device change during the wait may already have built the rows, and building them again
        // would discard edits made since.
        if (!_initialised)
            InstanceKeys();
    }

    private void WaitForInput()
    {
        if (RawInput.AnyKeyDown)
        {
            foreach (var key in _keyCodes)
            {
                if (!RawInput.GetKeyDown(key))
                    continue;
                // The left mouse button and Escape end the wait without a change, so neither can
                // be bound from this page.
                if (key is KeyCode.Mouse0 or KeyCode.Escape)
                {
                    _currentRow?.CancelChange();
                    IsFetchingKey = false;
                    return;
                }

                // Recorded before the conflict check because ConfirmChange may need it frames
                // later, when the player answers.
                _pendingInput = new PendingInput { Key = key, isAKey = true };
                if (IsKeyUsed(key))
                    AskConfirmation();
                else
                    OnDetect();
                return;
            }
        }

        // Axes are read only in a frame where no listed key went down, so a key wins over an axis
        // moved at the same time.
        var mapping = vx_InputData.MappedInstance;
        if (mapping is null)
            return;
        foreach (var axis in mapping.DeviceAxis)
        {
            float value = RawInput.GetAxisRaw(axis.AxisName);
            // IsPulled decides whether the axis counts as moved and yields the value to bind;
            // beyond that test the raw reading only goes to the log.
            if (!axis.IsPulled(value, out float bound))
                continue;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "detected: {0} value: {1} default: {2}", axis.AxisName, value, axis.RestValue));
            _pendingInput = new PendingInput { Axis = axis.AxisName, isAKey = false, AxValue = bound };
            if (IsAxisUsed(axis.AxisName, bound))
                AskConfirmation();
            else
                OnDetect();
            return;
        }
    }

    private bool IsKeyUsed(KeyCode key)
    {
        var mapping = vx_InputData.MappedInstance;
        if (mapping is null)
            return false;
        foreach (var binding in mapping.ButtonMap)
        {
            // Either key slot counts as a use. The waiting row's own action is skipped, so
            // pressing a key it already has raises no question. The first match in ButtonMap order
            // is the one reported.
            if ((binding.PrimaryKey != key && binding.AlternativeKey != key) || binding.KeyName == _currentRow?.CachedData?.KeyName)
                continue;
            var name = mapping.ContainCustomButtonName(key, out var custom) ? custom : vx_InputBindingUI.SpacedKeyName(key);
            SetConflict(name, binding);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Another binding has the same primary axis in the same direction: both would press together, whatever value
    /// each was captured at.
    /// </summary>
    private bool IsAxisUsed(string axis, float value)
    {
        var mapping = vx_InputData.MappedInstance;
        if (mapping is null)
            return false;
        foreach (var binding in mapping.ButtonMap)
        {
            // Only the signs are compared: a stored 1 and a new 0.6 conflict, while 1 and -1 do
            // not.
            if (binding.PrimaryAxis != axis || MathF.Sign(binding.AxisValue) != MathF.Sign(value)
                || binding.KeyName == _currentRow?.CachedData?.KeyName)
                continue;
            var name = mapping.ContainCustomAxisName(axis, value > 0f, out var custom) ? custom : axis;
            SetConflict(name, binding);
            return true;
        }

        return false;
    }

    private void SetConflict(string inputName, ButtonData other)
    {
        _confirmMessage = "The key <b>" + inputName + "</b> is already used for <b>" + other.Description + "</b>, you want to change it anyway?";
        _pendingResetBinding = other;
    }

    private void AskConfirmation()
    {
        // The wait stops first, so keys pressed while the question is open are not taken as a new
        // binding.
        IsFetchingKey = false;
        // With no window to ask through, the conflict is treated as a refusal and the row's change
        // is cancelled.
        if (confirmationWindow is null)
        {
            _currentRow?.CancelChange();
            return;
        }

        confirmationWindow.AskConfirmation(_confirmMessage, () => ConfirmChange(true), () => ConfirmChange(false));
    }

    private void OnDetect()
    {
        // Reached directly for a free input, and from ConfirmChange after a yes.
        if (_pendingInput is not null)
            _currentRow?.OnChanged(_pendingInput);
        IsFetchingKey = false;
        SetChangeButtons(true);
    }

    private void SetChangeButtons(bool visible)
    {
        // Either button may be unset or already destroyed, hence the separate checks.
        if (ApplyButton.IsAlive())
            ApplyButton!.SetActive(visible);
        if (RevertButton.IsAlive())
            RevertButton!.SetActive(visible);
    }
}
