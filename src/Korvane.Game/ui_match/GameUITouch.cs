using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Mobile;

namespace Korvane.GameUI;

/// <summary>
/// The in-match touch front end under "InteractiveCanvas/TouchControls": the fire area (fire while held), the
/// floating movement stick, the weapon button (a tap reloads, a hold opens the weapon wheel), the jump and crouch
/// buttons, the held scoreboard area and the look-blocking areas. Every finger one of its areas holds is reserved so
/// the look pad ignores it. Presses count only while the local player can play (the score area always); the
/// controls show only then (a dead player waiting to come back keeps the score area), and leaving play drops every
/// input at once. On the desktop the bridge presses these
/// same areas with its stand-in fingers.
/// </summary>
public class GameUITouch : Component, IMatchTouchControls
{
    public const string Root = "InteractiveCanvas/TouchControls";
    public const string JumpButton = Root + "/JumpButton";
    public const string CrouchButton = Root + "/CrouchButton";
    public const string FireArea = Root + "/FireArea";
    public const string MoveArea = Root + "/MoveArea";
    public const string ScoreAreaName = "ScoreArea";
    public const string ScoreArea = Root + "/" + ScoreAreaName;
    public const string WeaponSelector = Root + "/WeaponSelector";
    public const string WeaponButton = WeaponSelector + "/WeaponButton";
    public const string WeaponIcon = WeaponButton + "/Icon";
    public const string WeaponName = WeaponButton + "/Name";
    public const string Wheel = WeaponSelector + "/Wheel";
    public const string DismissArea = Wheel + "/DismissArea";

    /// <summary>Room kept free between the opened wheel and the edges of the safe area, in pixels.</summary>
    public const float WheelMargin = 12f;

    /// <summary>The touch hub; the scene's when not set.</summary>
    public vx_TouchHelper? helper;

    /// <summary>The movement stick; the hub's when not set.</summary>
    public vx_Joystick? joystick;

    /// <summary>The stick's visual, transparent while no finger moves; a group on the stick when not set.</summary>
    public CanvasGroup? joystickVisual;

    public WeaponWheelPointer? wheel;

    /// <summary>Seconds the weapon button is held before the wheel opens.</summary>
    public float holdSeconds = 0.35f;

    private GameUIController? _owner;
    private readonly HashSet<GameUIPointer> _firing = new();
    private readonly Dictionary<GameUIPointer, int> _ignored = new();
    private PointerEventData? _movement;
    private PointerEventData? _weapon;
    private Vector2 _weaponOrigin;
    private float _weaponPressed;
    private Vector3 _authoredWheelScale = Vector3.One;
    private Vector2 _authoredWheelPosition;
    private readonly Vector3[] _wheelCorners = new Vector3[4];
    private PointerEventData? _wheelEvent;
    private bool _wheelOpen;
    private bool _reset;
    private bool _shown;
    private bool _scoreOnly;
    private int _shownWeaponId = int.MinValue;
    private readonly List<GameUIPointer> _areas = new();

    public GameUIController? Owner => _owner;

    /// <summary>The local player is alive, input is not blocked and the match has not finished.</summary>
    public bool CanPlay => _owner is { IsAlive: true, BlockingInput: false, IsFinished: false };

    /// <summary>The wheel is open and follows the weapon button's pointer.</summary>
    public bool WheelOpen => _wheelOpen;

    /// <summary>The controls are on the screen and take fingers.</summary>
    public bool Shown => _shown;

    /// <summary>The fire areas held now.</summary>
    public int FiringAreas => _firing.Count;

    public vx_TouchHelper? Helper
    {
        get
        {
            if (!helper.IsAlive())
                helper = vx_TouchHelper.Instance;
            return helper;
        }
    }

    public vx_Joystick? Joystick
    {
        get
        {
            if (!joystick.IsAlive())
                joystick = Helper?.movementJoystick;
            return joystick;
        }
    }

    private CanvasGroup? JoystickVisual
    {
        get
        {
            if (!joystickVisual.IsAlive() && Joystick is { } stick)
            {
                joystickVisual = stick.SceneObject.GetComponent<CanvasGroup>() ?? stick.SceneObject.AddComponent<CanvasGroup>();
                joystickVisual.Alpha = _movement is null ? 0f : 1f;
            }
            return joystickVisual;
        }
    }

    protected override void OnCreated()
    {
        _owner = GetComponent<GameUIController>();
        if (wheel.IsAlive())
        {
            _authoredWheelScale = wheel!.Transform.LocalScale;
            _authoredWheelPosition = wheel.RectTransform.AnchoredPosition;
            wheel.onSlotSelected.AddListener(Equip);
            wheel.SceneObject.SetActive(false);
        }
        if (_owner is not { } owner)
            return;
        GameUIView view = owner.View;
        if (view.TryFind(JumpButton, out _))
            view.Click(JumpButton, () => { if (CanPlay) Helper?.OnJumpClicked(); });
        if (view.TryFind(CrouchButton, out _))
            view.Click(CrouchButton, () => { if (CanPlay) Helper?.OnCrouchClicked(); });
        if (view.TryFind(DismissArea, out _))
            view.Click(DismissArea, CloseWheel);
        Show(false, false);
    }

    protected override void OnDisabled() => ResetInputs();

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
            ResetInputs();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
            ResetInputs();
    }

    /// <summary>A touch area took a pointer.</summary>
    public void Press(GameUIPointer area, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(eventData);
        if (area.action != GameUIPointer.Action.Score && !CanPlay)
            return;
        if (!_ignored.ContainsKey(area))
        {
            int finger = LegacyFinger(eventData);
            _ignored[area] = finger;
            if (!vx_MobileUtility.ActiveIgnoreTouches.Contains(finger))
                vx_MobileUtility.ActiveIgnoreTouches.Add(finger);
        }
        switch (area.action)
        {
            case GameUIPointer.Action.Fire:
                if (_firing.Add(area) && _firing.Count == 1 && Helper is { } hub)
                {
                    hub.FireDown = true;
                    hub.OnFireClicked();
                }
                break;
            case GameUIPointer.Action.Move:
                if (_movement is null && Joystick is { } stick)
                {
                    _movement = eventData;
                    PlaceStick(stick, eventData);
                    if (JoystickVisual is { } visual)
                        visual.Alpha = 1f;
                    stick.OnPointerDown(eventData);
                }
                break;
            case GameUIPointer.Action.Weapon:
                if (_weapon is null)
                {
                    _weapon = eventData;
                    _weaponOrigin = eventData.Position;
                    _wheelOpen = false;
                    _weaponPressed = Time.UnscaledTime;
                }
                break;
            case GameUIPointer.Action.Score:
                _owner?.ScoreHeld(true);
                break;
            case GameUIPointer.Action.BlockLook:
                break;
        }
    }

    public void Drag(GameUIPointer area, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(eventData);
        if (area.action == GameUIPointer.Action.Move && _movement is { } held && held.PointerId == eventData.PointerId)
        {
            _movement = eventData;
            Joystick?.OnDrag(eventData);
        }
        else if (area.action == GameUIPointer.Action.Weapon && _weapon is { } pressed && pressed.PointerId == eventData.PointerId)
        {
            _weapon = eventData;
            if (_wheelOpen && wheel.IsAlive())
                wheel!.OnDrag(WheelPointer(eventData));
        }
    }

    public void Release(GameUIPointer area, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(eventData);
        if (area.action == GameUIPointer.Action.Weapon && _weapon is { } pressed && pressed.PointerId == eventData.PointerId)
        {
            if (_wheelOpen && wheel.IsAlive())
                wheel!.OnPointerUp(WheelPointer(eventData));
            else if (CanPlay)
                Helper?.OnReloadClicked();
            _weapon = null;
            _wheelOpen = false;
        }
        End(area, released: true);
    }

    /// <summary>The area lost its pointer without a release: held fire lets go without the release's shot.</summary>
    public void Cancel(GameUIPointer area)
    {
        ArgumentNullException.ThrowIfNull(area);
        End(area, released: false);
    }

    private void End(GameUIPointer area, bool released)
    {
        if (area.action == GameUIPointer.Action.Score)
            _owner?.ScoreHeld(false);
        if (_firing.Remove(area) && _firing.Count == 0 && Helper is { } hub)
        {
            hub.FireDown = false;
            // A sniper that aims on press shoots on release; a cancel (a panel opening, a death) must not shoot.
            if (released)
                hub.OnFireClickUp();
        }
        if (area.action == GameUIPointer.Action.Move && _movement is { } movement)
        {
            Joystick?.OnPointerUp(movement);
            _movement = null;
            if (JoystickVisual is { } visual)
                visual.Alpha = 0f;
        }
        if (area.action == GameUIPointer.Action.Weapon)
            CloseWheel();
        if (_ignored.Remove(area, out int finger))
        {
            bool stillHeld = false;
            foreach (int other in _ignored.Values)
                stillHeld |= other == finger;
            if (!stillHeld)
                vx_MobileUtility.ActiveIgnoreTouches.Remove(finger);
        }
    }

    /// <summary>Drops every touch input at once: fire, aim, the stick, the wheel and every reserved finger.</summary>
    public void ResetInputs()
    {
        if (_reset)
            return;
        vx_TouchHelper? hub = Helper;
        if (hub is null && _ignored.Count == 0 && _firing.Count == 0)
            return;
        _reset = true;
        try
        {
            CollectAreas();
            foreach (GameUIPointer area in _areas)
                area.Cancel();
            _areas.Clear();
            if (_movement is { } movement)
                Joystick?.OnPointerUp(movement);
            _weapon = null;
            _movement = null;
            _firing.Clear();
            if (hub is not null)
            {
                hub.FireDown = false;
                hub.isAim = false;
            }
            foreach (int finger in _ignored.Values)
                vx_MobileUtility.ActiveIgnoreTouches.Remove(finger);
            _ignored.Clear();
            if (JoystickVisual is { } visual)
                visual.Alpha = 0f;
            CloseWheel();
        }
        finally
        {
            _reset = false;
        }
    }

    /// <summary>Equips the wheel's chosen slot when it holds a weapon and the player can play.</summary>
    public void Equip(int slot)
    {
        if (!CanPlay || slot < 0 || LocalGuns() is not { } guns)
            return;
        List<vx_Gun?> equipped = guns.PlayerEquip;
        if (slot >= equipped.Count || !equipped[slot].IsAlive())
            return;
        if (Helper is { } hub)
            hub.isAim = false;
        guns.ChangeCurrentWeaponTo(slot);
    }

    /// <summary>
    /// The finger id behind a pointer: the touch with the pointer's own id, else the nearest current touch, else the
    /// pointer's id. Ids are matched first because two fingers close together would otherwise be taken for each other.
    /// </summary>
    public static int LegacyFinger(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        int count = RawInput.TouchCount;
        int nearest = eventData.PointerId;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            Touch touch = RawInput.GetTouch(i);
            if (touch.FingerId == eventData.PointerId)
                return touch.FingerId;
            float distance = Vector2.DistanceSquared(touch.Position, eventData.Position);
            if (distance < best)
            {
                best = distance;
                nearest = touch.FingerId;
            }
        }
        return eventData.IsTouch ? nearest : eventData.PointerId;
    }

    /// <summary>Whether the pointer is a touch the platform cancelled this frame rather than lifted.</summary>
    public static bool IsCancelled(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsTouch)
            return false;
        int count = RawInput.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = RawInput.GetTouch(i);
            if (touch.FingerId == eventData.PointerId)
                return touch.Phase == TouchPhase.Canceled;
        }
        return false;
    }

    RectTransform? IMatchTouchControls.Button(MatchTouchButton button)
    {
        if (!_shown || _owner is null)
            return null;
        string path = button switch
        {
            MatchTouchButton.Fire => FireArea,
            MatchTouchButton.Weapon => WeaponButton,
            MatchTouchButton.Jump => JumpButton,
            MatchTouchButton.Crouch => CrouchButton,
            _ => throw new ArgumentOutOfRangeException(nameof(button), button, "Not a touch button."),
        };
        return _owner.View.TryFind(path, out Transform node) && node.SceneObject.ActiveInHierarchy
            ? node.SceneObject.GetComponent<RectTransform>()
            : null;
    }

    protected override void OnFrame()
    {
        bool show = CanPlay && _owner is { HidingGameplayUI: false };
        // A dead player waiting to come back can still hold the score area, and nothing else.
        bool scoreOnly = !show && _owner is { IsAlive: false, BlockingInput: false, IsFinished: false };
        if (show != _shown || scoreOnly != _scoreOnly)
        {
            if (!show)
                ResetInputs();
            Show(show, scoreOnly);
        }
        if (show)
        {
            _ = JoystickVisual;
            ShowWeapon();
        }
        if (_weapon is { } pressed && !_wheelOpen && Time.UnscaledTime - _weaponPressed >= holdSeconds)
            OpenWheel(pressed);
    }

    private void Show(bool show, bool scoreOnly)
    {
        _shown = show;
        _scoreOnly = scoreOnly;
        if (_owner is null || !_owner.View.TryFind(Root, out Transform root))
            return;
        for (int i = 0; i < root.ChildCount; i++)
        {
            SceneObject child = root.GetChild(i).SceneObject;
            bool active = show || child.Name == ScoreAreaName;
            if (child.ActiveSelf != active)
                child.SetActive(active);
        }
        _owner.View.Visible(Root, show || scoreOnly);
    }

    /// <summary>The weapon button shows the weapon in hand: its picture, or its name without one.</summary>
    private void ShowWeapon()
    {
        vx_Gun? gun = LocalGuns()?.GetCurrentWeapon();
        int id = gun.IsAlive() ? gun!.GunID : -1;
        if (id == _shownWeaponId || _owner is null)
            return;
        _shownWeaponId = id;
        Sprite? picture = id >= 0 ? WeaponIcons.For(id) : null;
        if (_owner.View.TryFind(WeaponIcon, out Transform icon) && icon.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = picture;
            image.Color = picture is null ? new Color(1f, 1f, 1f, 0f) : Color.White;
        }
        if (_owner.View.TryFind(WeaponName, out Transform name) && name.SceneObject.GetComponent<Text>() is { } label)
            label.Value = picture is null && id >= 0 ? RichText.Escape(gun!.Info?.Name ?? string.Empty) : string.Empty;
    }

    private void OpenWheel(PointerEventData pressed)
    {
        if (!wheel.IsAlive())
            return;
        _wheelOpen = true;
        wheel!.SceneObject.SetActive(true);
        FitWeaponWheel(pressed.PressEventCamera);
        vx_GunManager? guns = LocalGuns();
        wheel.selectedSlot = guns?.currentWeaponIndex ?? 0;
        wheel.ApplySelection();
        for (int i = 0; i < wheel.sectors.Length; i++)
        {
            if (!wheel.sectors[i].IsAlive())
                continue;
            vx_Gun? gun = guns is not null && i < guns.PlayerEquip.Count ? guns.PlayerEquip[i] : null;
            bool armed = gun.IsAlive();
            Sprite? picture = armed ? WeaponIcons.For(gun!.GunID) : null;
            Transform sector = wheel.sectors[i]!.Transform;
            if (UiPath.TryFind<Image>(sector, "Icon", out Image icon))
            {
                icon.Sprite = picture;
                icon.Color = picture is null ? Color.Gray : Color.White;
            }
            if (UiPath.TryFind<Text>(sector, "Name", out Text label))
                label.Value = armed && picture is null ? RichText.Escape(gun!.Info?.Name ?? string.Empty) : string.Empty;
        }
        wheel.OnPointerDown(WheelPointer(pressed));
    }

    private void CloseWheel()
    {
        _weapon = null;
        _wheelOpen = false;
        if (wheel.IsAlive() && wheel!.SceneObject.ActiveSelf)
            wheel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Opens the wheel at the screen centre at its authored size, shrunk (never enlarged) so that it fits inside the
    /// safe area less <see cref="WheelMargin"/> on every side.
    /// </summary>
    public void FitWeaponWheel(Camera? camera)
    {
        if (!wheel.IsAlive())
            return;
        Transform t = wheel!.Transform;
        RectTransform rect = wheel.RectTransform;
        t.LocalScale = _authoredWheelScale;
        rect.AnchoredPosition = _authoredWheelPosition;
        Canvas.ForceUpdateCanvases();
        float cx = Screen.Width * 0.5f;
        float cy = Screen.Height * 0.5f;
        Rect safe = Screen.SafeArea;
        float roomX = MathF.Max(1f, 2f * MathF.Min(cx - (safe.X + WheelMargin), safe.X + safe.Width - WheelMargin - cx));
        float roomY = MathF.Max(1f, 2f * MathF.Min(cy - (safe.Y + WheelMargin), safe.Y + safe.Height - WheelMargin - cy));
        Rect bounds = WheelBounds(camera);
        float factor = MathF.Min(1f, MathF.Min(roomX / MathF.Max(1f, bounds.Width), roomY / MathF.Max(1f, bounds.Height)));
        t.LocalScale = _authoredWheelScale * factor;
        if (rect.Parent is { } parent
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(parent, new Vector2(cx, cy), camera, out Vector3 world))
        {
            rect.GetWorldCorners(_wheelCorners);
            Vector3 centre = (_wheelCorners[0] + _wheelCorners[2]) * 0.5f;
            t.Position += world - centre;
        }
    }

    /// <summary>The smallest screen rectangle holding the wheel's four corners.</summary>
    public Rect WheelBounds(Camera? camera)
    {
        if (!wheel.IsAlive())
            return default;
        wheel!.RectTransform.GetWorldCorners(_wheelCorners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 corner in _wheelCorners)
        {
            Vector2 screen = RectTransformUtility.WorldToScreenPoint(camera, corner);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The pointer as the wheel sees it: a drag from the weapon button acts as a drag from the wheel's centre.</summary>
    private PointerEventData WheelPointer(PointerEventData eventData)
    {
        wheel!.RectTransform.GetWorldCorners(_wheelCorners);
        Vector2 centre = RectTransformUtility.WorldToScreenPoint(eventData.PressEventCamera, (_wheelCorners[0] + _wheelCorners[2]) * 0.5f);
        // One event reused for every drag: the wheel only reads it during the call.
        if (_wheelEvent is null || !ReferenceEquals(_wheelEvent.EventSystem, eventData.EventSystem))
            _wheelEvent = new PointerEventData(eventData.EventSystem);
        _wheelEvent.PointerId = eventData.PointerId;
        _wheelEvent.IsTouch = eventData.IsTouch;
        _wheelEvent.PointerPressRaycast = eventData.PointerPressRaycast;
        _wheelEvent.Position = centre + (eventData.Position - _weaponOrigin);
        return _wheelEvent;
    }

    /// <summary>Moves the stick so that its centre lies under the finger: the stick is drawn where the finger lands.</summary>
    private static void PlaceStick(vx_Joystick stick, PointerEventData eventData)
    {
        RectTransform rect = stick.RectTransform;
        if (rect.Parent is not RectTransform parent)
            return;
        Camera? camera = stick.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera } canvas
            ? canvas.WorldCamera
            : null;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(parent, eventData.Position, camera, out Vector3 world))
            return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        rect.Transform.Position += world - (corners[0] + corners[2]) * 0.5f;
    }

    private void CollectAreas()
    {
        _areas.Clear();
        if (_owner?.uiRoot is { } root && root.IsAlive())
            _areas.AddRange(root.SceneObject.GetComponentsInChildren<GameUIPointer>(true));
    }

    private static vx_GunManager? LocalGuns() =>
        vx_VEKT.LocalPlayerReferences is { } local && local.IsAlive() && local.gunManager is { } guns && guns.IsAlive() ? guns : null;
}
