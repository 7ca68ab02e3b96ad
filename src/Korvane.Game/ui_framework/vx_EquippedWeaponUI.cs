using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The drawn gun's ammunition: the bullets in the magazine and the reserve, both in the gradient's colour at the
/// magazine's fill, and the fire mode, or "RELOADING" while the gun reloads. The gun tells it of every change; between those calls it also follows the
/// local player's drawn gun itself, so the numbers are right whichever path changed them. Shown while the interface
/// mask holds the weapon data and a weapon is drawn.
/// </summary>
public class vx_EquippedWeaponUI : vx_EquippedWeaponUIBase
{
    public const string NoAmmo = "--";
    public const string Infinite = "∞";

    /// <summary>Shown in place of the fire mode while the gun reloads.</summary>
    public const string Reloading = "RELOADING";

    public SceneObject? content;
    public Text? AmmoText;
    public Text? ClipText;
    public Text? FireTypeText;
    public ColorRamp AmmoTextColorGradient = ColorRamp.RedToGreen();

    private vx_Gun? _shownGun;
    private int _shownBullets = int.MinValue;
    private int _shownReserve = int.MinValue;
    private bool _shownInfinite;
    private bool _shownReloading;
    private vx_WeaponBase.FireType _shownFireType;
    private Action? _onAmmoChanged;
    private Action<RoomUILayers>? _onMask;
    private vx_EventHandler.EventChangeWeapon? _onWeapon;

    /// <summary>Builds the display in the lower-right corner of the canvas.</summary>
    public static vx_EquippedWeaponUI Build(Transform canvas)
    {
        RectTransform panel = HudParts.Place(canvas, "EquippedWeapon", new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(210f, 62f));
        var ui = panel.SceneObject.AddComponent<vx_EquippedWeaponUI>();
        Image backing = HudParts.Box(panel.Transform, "Content", new Vector2(1f, 0f), Vector2.Zero, new Vector2(210f, 62f), HudParts.Backing);
        ui.content = backing.SceneObject;
        ui.AmmoText = HudParts.Label(backing.Transform, "Ammo", new Vector2(0f, 1f), new Vector2(10f, -4f), new Vector2(100f, 40f), 34,
            TextAnchor.MiddleRight, bold: true);
        ui.ClipText = HudParts.Label(backing.Transform, "Clips", new Vector2(0f, 1f), new Vector2(118f, -10f), new Vector2(84f, 30f), 20,
            TextAnchor.MiddleLeft);
        ui.FireTypeText = HudParts.Label(backing.Transform, "FireType", new Vector2(1f, 0f), new Vector2(-10f, 2f), new Vector2(120f, 16f), 12,
            TextAnchor.MiddleRight);
        ui.FireTypeText.Value = NoAmmo;
        // Nothing to show until a gun is drawn.
        ui.content.SetActive(false);
        return ui;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onMask ??= OnMaskChanged;
        _onWeapon ??= OnWeaponChanged;
        vx_EventHandler.onUIMaskChanged += _onMask;
        vx_EventHandler.onChangeWeapon += _onWeapon;
        _onAmmoChanged ??= RefreshDrawnGun;
        vx_EventHandler.Weapon.onLocalAmmoChanged += _onAmmoChanged;
        vx_EventHandler.Weapon.onLocalReload += OnReloadStarted;
        if (vx_UIReferences.Instance is { } hub)
            OnMaskChanged(hub.UIMask);
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onUIMaskChanged -= _onMask;
        vx_EventHandler.onChangeWeapon -= _onWeapon;
        vx_EventHandler.Weapon.onLocalAmmoChanged -= _onAmmoChanged;
        vx_EventHandler.Weapon.onLocalReload -= OnReloadStarted;
        base.OnDisabled();
    }

    public override void SetAmmoOf(vx_Gun gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        _shownGun = gun;
        _shownBullets = gun.bulletsLeft;
        _shownReserve = gun.RemainingClips;
        _shownInfinite = gun.HaveInfinityAmmo;
        if (AmmoText == null || ClipText == null)
            return;
        if (!gun.useAmmo)
        {
            AmmoText.Value = NoAmmo;
            ClipText.Value = NoAmmo;
            AmmoText.Color = Color.White;
            ClipText.Color = Color.White;
            return;
        }
        HudParts.WriteCount(AmmoText, gun.bulletsLeft);
        if (gun.HaveInfinityAmmo)
            ClipText.Value = Infinite;
        else
            HudParts.WriteCount(ClipText, gun.RemainingClips);
        Color color = AmmoTextColorGradient.Evaluate(gun.bulletsPerClip > 0 ? GameMath.Clamp01(gun.bulletsLeft / (float)gun.bulletsPerClip) : 0f);
        AmmoText.Color = color;
        ClipText.Color = color;
    }

    public override void SetFireType(vx_WeaponBase.FireType fireType)
    {
        _shownFireType = fireType;
        if (FireTypeText != null && !_shownReloading)
            FireTypeText.Value = FireTypeName(fireType);
    }

    /// <summary>Shows "RELOADING" in place of the fire mode while <paramref name="reloading"/>.</summary>
    public void SetReloading(bool reloading)
    {
        _shownReloading = reloading;
        if (FireTypeText != null)
            FireTypeText.Value = reloading ? Reloading : FireTypeName(_shownFireType);
    }

    /// <summary>The label of a fire mode; "--" for a value that is not one mode.</summary>
    public static string FireTypeName(vx_WeaponBase.FireType fireType) => fireType switch
    {
        vx_WeaponBase.FireType.Auto => vx_GameTexts.FireTypeAuto.Localized(45),
        vx_WeaponBase.FireType.Semi => vx_GameTexts.FireTypeSemi.Localized(47),
        vx_WeaponBase.FireType.Single => vx_GameTexts.FireTypeSingle.Localized(46),
        _ => NoAmmo,
    };

    public void OnMaskChanged(RoomUILayers mask) => content?.SetActive((mask & RoomUILayers.WeaponData) != 0 && _shownGun != null);

    /// <summary>A weapon change: −1 (nothing drawn) hides the display.</summary>
    public void OnWeaponChanged(int gunId)
    {
        ShowContent(gunId != -1);
        _shownGun = null;
    }

    protected internal override void OnUpdate() => RefreshDrawnGun();

    /// <summary>Follows the local player's drawn gun: a new gun, a change of its magazine or reserve, its fire mode
    /// and whether it reloads.</summary>
    public void RefreshDrawnGun()
    {
        vx_Gun? gun = vx_PlayerReferences.LocalPlayer?.gunManager?.CurrentGun;
        if (gun == null)
        {
            if (_shownGun != null)
                OnWeaponChanged(-1);
            return;
        }
        if (gun != _shownGun)
        {
            ShowContent(true);
            SetAmmoOf(gun);
            SetFireType(gun.GetFireType());
            SetReloading(gun.isReloading);
            return;
        }
        if (gun.bulletsLeft != _shownBullets || gun.RemainingClips != _shownReserve || gun.HaveInfinityAmmo != _shownInfinite)
            SetAmmoOf(gun);
        if (gun.GetFireType() != _shownFireType)
            SetFireType(gun.GetFireType());
        if (gun.isReloading != _shownReloading)
            SetReloading(gun.isReloading);
    }

    private void OnReloadStarted(float seconds) => SetReloading(true);

    private void ShowContent(bool weaponDrawn) =>
        content?.SetActive(weaponDrawn && (vx_UIReferences.Instance is not { } hub || (hub.UIMask & RoomUILayers.WeaponData) != 0));
}
