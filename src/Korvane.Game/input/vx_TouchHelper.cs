/*
 * Sits between the touch buttons and the gameplay code. Button methods raise static events, most
 * of them through Raise, while held state (FireDown, isAim, VehicleInput) stays on the hub to be
 * polled, as the per-frame firearm step does. OnCreated hooks the hub to the player and round
 * events and hides the canvas; a spawn shows it, and death, round end or a pause hides it and lets
 * go of fire and aim. OnDestroyed undoes the hooks.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Internal;
using VEKT.Mobile;

/// <summary>
/// The touch hub on the touch canvas: it holds the fire and aim state, turns button presses into static events that
/// gameplay listens to, and shows the touch canvas only while the local player is in play.
/// </summary>
public class vx_TouchHelper : Component
{
    /// <summary>
    /// Handlers live here and not on a hub, so gameplay can subscribe before a hub exists and stays
    /// subscribed after one is destroyed.
    /// </summary>
    private static readonly EngineLocal<Events> State = new(() => new Events());

    public SceneObject? PushToTalkButton;
    public vx_Joystick? movementJoystick;
    public vx_UIImageFillTransition? reloadProgress;

    /// <summary>Run on every shot of the local player.</summary>
    public Action? onPlayerFire;

    /// <summary>The player wants to aim.</summary>
    public bool isAim;

    private bool _fireDown;
    private Canvas? _touchCanvas;
    /// <summary>
    /// Pairs the hooks in OnCreated with their removal in OnDestroyed, so each handler is added
    /// once and taken off once.
    /// </summary>
    private bool _subscribed;

    public static vx_TouchHelper? Instance => SceneInstance<vx_TouchHelper>.Get();

    /// <summary>
    /// The getter and setter pair lets callers use += and -=, which read the delegate, combine it
    /// and store it back. It is null while nobody listens, hence the null-conditional calls below.
    /// </summary>
    public static Action? OnFireClick { get => State.Value.OnFireClick; set => State.Value.OnFireClick = value; }
    public static Action? OnReload { get => State.Value.OnReload; set => State.Value.OnReload = value; }
    public static Action? OnCrouch { get => State.Value.OnCrouch; set => State.Value.OnCrouch = value; }
    public static Action? OnJump { get => State.Value.OnJump; set => State.Value.OnJump = value; }
    public static Action? OnKit { get => State.Value.OnKit; set => State.Value.OnKit = value; }
    public static Action? OnPause { get => State.Value.OnPause; set => State.Value.OnPause = value; }
    public static Action<bool>? OnTransmit { get => State.Value.OnTransmit; set => State.Value.OnTransmit = value; }
    public static Action<FPSMobileButton>? onMobileButton { get => State.Value.onMobileButton; set => State.Value.onMobileButton = value; }
    public static Action<Vector2>? OnVehicleDirection { get => State.Value.OnVehicleDirection; set => State.Value.OnVehicleDirection = value; }

    /// <summary>A fire control is held. Pressing or releasing first applies auto-aim while firing.</summary>
    public bool FireDown
    {
        get => _fireDown;
        set
        {
            // Auto-aim reacts only to a change. Writing true again while fire is already held
            // leaves isAim alone, so a player who toggles aim off in mid-burst is not put back
            // into it.
            if (value != _fireDown)
                ApplyAutoAimOnFire(value);
            _fireDown = value;
        }
    }

    /// <summary>Steering input (x, y).</summary>
    public Vector2 VehicleInput { get; set; }

    /// <summary>Whether the touch canvas is shown (false without one).</summary>
    public bool IsCanvasVisible => TouchCanvas is { } canvas && canvas.IsActiveAndEnabled;

    private Canvas? TouchCanvas
    {
        get
        {
            // Looks the canvas up again whenever the cached one is missing or no longer alive. The
            // argument true includes inactive parents.
            if (!_touchCanvas.IsAlive())
                _touchCanvas = GetComponentInParent<Canvas>(true);
            return _touchCanvas;
        }
    }

    public static bool IsFireDown => Instance?.FireDown ?? false;

    /// <summary>
    /// The hub's movement stick when its name matches, otherwise the first stick with that name below the touch
    /// canvas (inactive ones included); none without a hub.
    /// </summary>
    public static vx_Joystick? GetJoystick(string name)
    {
        var hub = Instance;
        if (hub is null)
            return null;
        // Trying the hub's own stick first saves a walk through the canvas hierarchy.
        if (hub.movementJoystick.IsAlive() && hub.movementJoystick!.Name == name)
            return hub.movementJoystick;
        // Without a canvas the search starts at the hub's own object.
        var root = hub.TouchCanvas?.SceneObject ?? hub.SceneObject;
        foreach (var stick in root.GetComponentsInChildren<vx_Joystick>(true))
        {
            if (stick.Name == name)
                return stick;
        }

        return null;
    }

    /// <summary>Fire pressed. A sniper with aim-on-press only starts aiming; it shoots on release.</summary>
    public void OnFireClicked()
    {
        if (SniperAimsOnPress())
        {
            isAim = true;
            return;
        }

        // Every other weapon, and a sniper with the setting off, shoots on the press.
        Raise(OnFireClick, FPSMobileButton.Fire);
    }

    /// <summary>Fire released: a sniper with aim-on-press shoots now and stops aiming; otherwise nothing.</summary>
    public void OnFireClickUp()
    {
        if (!SniperAimsOnPress())
            return;
        // The shot goes out before the aim is dropped, so listeners still find isAim true while
        // they handle it.
        Raise(OnFireClick, FPSMobileButton.Fire);
        isAim = false;
    }

    public void OnReloadClicked() => Raise(OnReload, FPSMobileButton.Reload);

    public void OnCrouchClicked() => Raise(OnCrouch, FPSMobileButton.Crouch);

    public void OnJumpClicked() => Raise(OnJump, FPSMobileButton.Jump);

    public void OnKitClicked() => Raise(OnKit, FPSMobileButton.Kit);

    public void OnPauseClick() => Raise(OnPause, FPSMobileButton.Pause);

    public void EnableMicro(bool yes)
    {
        // Only OnTransmit carries the on or off state; the Voice broadcast is the same for both.
        OnTransmit?.Invoke(yes);
        onMobileButton?.Invoke(FPSMobileButton.Voice);
    }

    public void OnPushToTalkChange(bool active)
    {
        if (PushToTalkButton.IsAlive())
            PushToTalkButton!.SetActive(active);
    }

    public void OnVehicleHorizontal(float direction)
    {
        // Replaces one axis and keeps the other, so listeners receive the full vector: (0, 1)
        // followed by a horizontal -1 gives (-1, 1).
        VehicleInput = VehicleInput with { X = direction };
        OnVehicleDirection?.Invoke(VehicleInput);
    }

    public void OnVehicleVertical(float direction)
    {
        VehicleInput = VehicleInput with { Y = direction };
        OnVehicleDirection?.Invoke(VehicleInput);
    }

    /// <summary>Toggles aiming and broadcasts the aim button.</summary>
    public void SetAim()
    {
        isAim = !isAim;
        onMobileButton?.Invoke(FPSMobileButton.Aim);
    }

    public void OnMobileButton(FPSMobileButton button) => onMobileButton?.Invoke(button);

    /// <summary>
    /// Takes a plain int in place of the enum. The cast does not check that the number matches a
    /// named button, so the caller must pass a valid one.
    /// </summary>
    public void OnMobileButtonID(int button) => onMobileButton?.Invoke((FPSMobileButton)button);

    public void OnChat()
    {
        SceneInstance<IMobileChat>.Get()?.SubmitChat();
        onMobileButton?.Invoke(FPSMobileButton.Chat);
    }

    public void SetMobileCanvasVisible(bool visible)
    {
        // Switches the Canvas component and not its scene object, so the hub stays active and can
        // hear the spawn that shows the canvas again.
        var canvas = TouchCanvas;
        if (canvas is not null)
            canvas.Enabled = visible;
    }

    /// <summary>The table type of the local player's current weapon; None without one.</summary>
    public GunType GetCurrentWeaponType() => MobileWeapons.CurrentWeaponType;

    protected override void OnCreated()
    {
        // Adds the bridge only if the object has none, so one placed beforehand is kept.
        if (GetComponent<DesktopTouchBridge>() is null)
            SceneObject.AddComponent<DesktopTouchBridge>();
        if (!_subscribed)
        {
            _subscribed = true;
            vx_EventHandler.onLocalPlayerSpawn += OnLocalSpawn;
            vx_EventHandler.onLocalPlayerDeath += OnLocalDeath;
            vx_EventHandler.onRoundEnd += OnRoundEnd;
            vx_EventHandler.onGamePause += OnGamePause;
            vx_EventHandler.onLocalPlayerFire += OnLocalFire;
            vx_EventHandler.Weapon.onLocalReload += OnLocalReload;
        }

        // Hidden until OnLocalSpawn, since there is no player to control yet.
        SetMobileCanvasVisible(false);
        // The cached check comes first, so Instance is not read before the data is there; in that
        // case the push-to-talk button keeps the state it has.
        if (vx_GameData.isDataCached && vx_GameData.Instance is { } data)
            OnPushToTalkChange(data.coreSettings.UseVoiceChat);
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        vx_EventHandler.onLocalPlayerSpawn -= OnLocalSpawn;
        vx_EventHandler.onLocalPlayerDeath -= OnLocalDeath;
        vx_EventHandler.onRoundEnd -= OnRoundEnd;
        vx_EventHandler.onGamePause -= OnGamePause;
        vx_EventHandler.onLocalPlayerFire -= OnLocalFire;
        vx_EventHandler.Weapon.onLocalReload -= OnLocalReload;
    }

    private void OnLocalSpawn()
    {
        SetMobileCanvasVisible(true);
        // Each life starts without aim and with button group 0, whatever was active before.
        isAim = false;
        vx_MobileButtonLayers.Instance?.SetActiveButtonGroup(0);
    }

    private void OnLocalDeath()
    {
        VehicleInput = Vector2.Zero;
        ReleaseFire();
        SetMobileCanvasVisible(false);
    }

    private void OnRoundEnd()
    {
        ReleaseFire();
        SetMobileCanvasVisible(false);
    }

    private void OnGamePause(bool paused)
    {
        // Runs on pause and on resume. Steering is cleared both times, while fire and aim need
        // releasing only on the way into the pause.
        SetMobileCanvasVisible(!paused);
        VehicleInput = Vector2.Zero;
        if (paused)
            ReleaseFire();
    }

    private void OnLocalReload(float duration)
    {
        if (reloadProgress.IsAlive())
            reloadProgress!.StartFillTransition(duration);
    }

    private void OnLocalFire(int gunId) => onPlayerFire?.Invoke();

    private void ReleaseFire()
    {
        // Goes through the property, so auto-aim sees the release too. isAim is then cleared
        // separately, because a manual toggle or a sniper press may have set it. OnFireClick is
        // not raised, so a sniper shot waiting for its release is dropped and not fired.
        FireDown = false;
        isAim = false;
    }

    private void ApplyAutoAimOnFire(bool pressed)
    {
        var settings = vx_MobileControlSettings.Instance;
        // When all three conditions hold, aim follows the trigger: on at the press, off at the
        // release. Otherwise isAim keeps its value.
        if (settings is not null && settings.autoAimWhenFire && vx_MobileControlSettings.CanAutoAimWeaponType(GetCurrentWeaponType()))
            isAim = pressed;
    }

    private bool SniperAimsOnPress() =>
        vx_MobileControlSettings.Instance?.autoAimForSniper == true
        && WeaponFamilies.TryGet(GetCurrentWeaponType(), out WeaponFamily? family) && family.Scope;

    private static void Raise(Action? action, FPSMobileButton button)
    {
        // The button's own event runs before the general broadcast, and either may have no
        // listeners.
        action?.Invoke();
        onMobileButton?.Invoke(button);
    }

    private sealed class Events
    {
        public Action? OnFireClick;
        public Action? OnReload;
        public Action? OnCrouch;
        public Action? OnJump;
        public Action? OnKit;
        public Action? OnPause;
        public Action<bool>? OnTransmit;
        public Action<FPSMobileButton>? onMobileButton;
        public Action<Vector2>? OnVehicleDirection;
    }
}
