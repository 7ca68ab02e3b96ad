using System.Globalization;
using Korvane.Platform;
using VEKT.InputManager;

/// <summary>
/// The bindings asset (resource "InputManager"): one mapping per input device and the runtime copy of the active one,
/// which holds the player's stored bindings. Every binding query goes through here.
/// </summary>
public sealed partial class vx_InputData
{
    public const string ResourceName = "InputManager";

    /// <summary>Prefix of the preference keys the binding lists are stored under.</summary>
    public const string KEYS = "vekt.input.bindings";

    public const string NONE = "None";

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    /// <summary>The device mapping in use.</summary>
    public ButtonMapped? Mapped;

    /// <summary>Version of the binding layout; part of the preference key, so a new version abandons stored lists.</summary>
    public string inputVersion = "1.0.0";

    public bool useGamePadNavigation;
    public bool runWithButton;
    public bool detectConnectedGamepads = true;

    /// <summary>Names of the object templates of the gamepad pointer's input module, the pointer and the detector.</summary>
    public string GamePadInputModule = string.Empty;
    public string GamePadPointerPrefab = string.Empty;
    public string GamepadDetectorPrefab = string.Empty;

    public ButtonMapped[] mappedOptions = [];

    private readonly Dictionary<string, ButtonData> _keyCache = new(StringComparer.Ordinal);
    private ButtonMapped? _mappedInstance;

    /// <summary>The asset, loaded from the engine's resources on first use; none when it is missing.</summary>
    public static vx_InputData? Instance
    {
        get
        {
            var holder = State.Value;
            holder.Asset ??= Engine.Current.Resources.Load<vx_InputData>(ResourceName);
            return holder.Asset;
        }
    }

    /// <summary>The runtime copy of the active mapping (none before the first query).</summary>
    public static ButtonMapped? MappedInstance => Instance?._mappedInstance;

    public static string MouseXAxis => Instance?.Mapped?.cameraHorizontalAxis ?? "Mouse X";

    public static string MouseYAxis => Instance?.Mapped?.cameraVerticalAxis ?? "Mouse Y";

    /// <summary>The runtime copy's pause key, or Escape without one.</summary>
    public static KeyCode PauseKeyCode => MappedInstance?.menuButton ?? KeyCode.Escape;

    public ButtonMapped? DefaultMapped => Mapped;

    public VEKTInputSource InputType => Mapped?.inputDevice ?? VEKTInputSource.KeyboardAndMouse;

    /// <summary>"vekt.input.bindings.{device number}.{inputVersion}", or the prefix alone without a mapping.</summary>
    public string MappedBindingKey =>
        Mapped is null
            ? KEYS
            : string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", KEYS, (int)Mapped.inputDevice, inputVersion);

    /// <summary>Forgets the cached lookups, rebuilds the runtime copy and starts gamepad detection.</summary>
    public void Initialize()
    {
        _keyCache.Clear();
        _mappedInstance = null;
        LoadMapped();
        if (detectConnectedGamepads && vx_GamepadDetector.Instance is null && !string.IsNullOrEmpty(GamepadDetectorPrefab))
        {
            var templates = Engine.Current.Templates;
            if (templates.Has(GamepadDetectorPrefab))
                templates.Instantiate(GamepadDetectorPrefab);
            else
                Log.Warning($"The gamepad detector template \"{GamepadDetectorPrefab}\" is not registered.");
        }
    }

    /// <summary>
    /// Builds the runtime copy from <see cref="Mapped"/>; a stored binding list replaces its bindings. A stored list
    /// that cannot be read is left in the store untouched and the asset's bindings are used, with a warning.
    /// </summary>
    public void LoadMapped()
    {
        if (Mapped is null)
        {
            _mappedInstance = null;
            return;
        }

        var copy = Mapped.DeepCopy();
        var prefs = Engine.Current.Prefs;
        string key = MappedBindingKey;
        if (prefs.HasKey(key))
        {
            if (BindingStorage.TryParse(prefs.GetString(key), out var stored, out var error))
                copy.mapped.ButtonMap = stored;
            else
                Log.Warning($"The stored input bindings \"{key}\" cannot be read ({error}); the default bindings are used.");
        }

        copy.Init();
        _mappedInstance = copy;
    }

    public bool GetButton(string keyName) => Lookup(keyName)?.IsButton() ?? false;

    public bool GetButtonDown(string keyName) => Lookup(keyName)?.IsButtonDown() ?? false;

    public bool GetButtonUp(string keyName) => Lookup(keyName)?.IsButtonUp() ?? false;

    /// <summary>The display name of the primary input bound to the action, or "None" when the action has no binding.</summary>
    public string GetButtonName(string keyName)
    {
        var binding = Lookup(keyName);
        return binding is null ? NONE : _mappedInstance!.GetButtonName(binding);
    }

    /// <summary>Stores the runtime copy's bindings under <see cref="MappedBindingKey"/>.</summary>
    public void SaveMappedInstance()
    {
        if (_mappedInstance is null)
            return;
        var prefs = Engine.Current.Prefs;
        prefs.SetString(MappedBindingKey, BindingStorage.Serialize(_mappedInstance.ButtonMap));
        prefs.Save();
    }

    public void RevertMappedInstance() => LoadMapped();

    /// <summary>Switches to the mapping at <paramref name="index"/> of <see cref="mappedOptions"/>.</summary>
    public void ChangeMapped(int index)
    {
        if (index < 0 || index >= mappedOptions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {mappedOptions.Length} device mappings");
        Mapped = mappedOptions[index];
        Initialize();
        vx_Input.CheckGamePadRequired();
    }

    /// <summary>Switches to the first mapping of <paramref name="device"/>; nothing when it is active or has none.</summary>
    public static void ChangeToDevice(VEKTInputSource device)
    {
        var data = Instance;
        if (data is null || data._mappedInstance?.inputDevice == device)
            return;
        int index = Array.FindIndex(data.mappedOptions, m => m.inputDevice == device);
        if (index >= 0)
            data.ChangeMapped(index);
    }

    private ButtonData? Lookup(string keyName)
    {
        if (_mappedInstance is null)
            Initialize();
        if (_keyCache.TryGetValue(keyName, out var cached))
            return cached;
        if (_mappedInstance is not null && _mappedInstance.ButtonMapDictionary.TryGetValue(keyName, out var binding))
        {
            _keyCache[keyName] = binding;
            return binding;
        }

        Log.Info("Key <color=yellow>" + keyName + "</color> has not been mapped in the InputManager.");
        return null;
    }

    private sealed class Holder
    {
        public vx_InputData? Asset;
    }
}
