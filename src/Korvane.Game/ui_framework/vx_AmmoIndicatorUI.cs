using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The warning under the crosshair as the magazine of the drawn gun runs down: silent above a third of the clip,
/// "Reload" down to a fifth, "Low Ammo" below it and "Out of ammo" when empty. Melee weapons, grenades, launchers and
/// clips of four bullets or fewer never warn, nor does a gun while it reloads. Hidden when enabled and on the local
/// death.
/// </summary>
public class vx_AmmoIndicatorUI : vx_Behaviour
{
    /// <summary>What the indicator shows for a magazine.</summary>
    public enum Warning
    {
        None,
        Reload,
        LowAmmo,
        OutOfAmmo,
    }

    public bool forceUpperCase = true;
    public Text? indicatorText;
    public Color m_warninColor = new(1f, 0.78f, 0.2f);
    public Color m_alertColor = new(1f, 0.25f, 0.2f);

    private vx_Gun? _gun;
    private int _shownBullets = int.MinValue;
    private bool _shownReloading;
    private Action<int>? _onAmmo;
    private vx_EventHandler.EventChangeWeapon? _onWeapon;
    private Action? _onDeath;

    /// <summary>The warning for <paramref name="bullets"/> left of a clip of <paramref name="clipSize"/> in a weapon
    /// of that family (integer thirds and fifths of the clip).</summary>
    public static Warning Classify(GunType type, int bullets, int clipSize)
    {
        bool known = WeaponFamilies.TryGet(type, out WeaponFamily? family);
        if (known && !family!.UsesAmmo)
            return Warning.None;
        if (bullets <= 0)
            return Warning.OutOfAmmo;
        if ((known && !family!.WarnsLowAmmo) || clipSize <= 4 || bullets > clipSize / 3)
            return Warning.None;
        return bullets > clipSize / 5 ? Warning.Reload : Warning.LowAmmo;
    }

    /// <summary>Builds the indicator below the centre of the canvas.</summary>
    public static vx_AmmoIndicatorUI Build(Transform canvas)
    {
        Text text = HudParts.Label(canvas, "AmmoIndicator", new Vector2(0.5f, 0.5f), new Vector2(0f, -64f), new Vector2(240f, 24f), 18,
            TextAnchor.MiddleCenter, bold: true);
        var ui = text.SceneObject.AddComponent<vx_AmmoIndicatorUI>();
        ui.indicatorText = text;
        text.Enabled = false;
        return ui;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onAmmo ??= _ => Refresh();
        _onWeapon ??= _ => Refresh();
        _onDeath ??= Hide;
        vx_EventHandler.onLocalPlayerAmmoUpdate += _onAmmo;
        vx_EventHandler.onChangeWeapon += _onWeapon;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
        Hide();
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerAmmoUpdate -= _onAmmo;
        vx_EventHandler.onChangeWeapon -= _onWeapon;
        vx_EventHandler.onLocalPlayerDeath -= _onDeath;
        base.OnDisabled();
    }

    /// <summary>Shows the warning for the local player's drawn gun.</summary>
    public void Refresh()
    {
        _gun = vx_PlayerReferences.LocalPlayer?.gunManager?.CurrentGun;
        if (_gun == null)
        {
            Hide();
            return;
        }
        _shownBullets = _gun.bulletsLeft;
        _shownReloading = _gun.isReloading;
        Show(_gun.isReloading ? Warning.None : Classify(_gun.WeaponType, _gun.bulletsLeft, _gun.bulletsPerClip));
    }

    /// <summary>Shows one warning (none hides the text).</summary>
    public void Show(Warning warning)
    {
        if (indicatorText == null)
            return;
        (string text, Color color) = warning switch
        {
            Warning.OutOfAmmo => (vx_GameTexts.OutOfAmmo, m_alertColor),
            Warning.Reload => (vx_GameTexts.Reload.ToUpperInvariant(), Color.White),
            Warning.LowAmmo => (vx_GameTexts.LowAmmo, m_warninColor),
            _ => (string.Empty, Color.White),
        };
        indicatorText.Enabled = warning != Warning.None;
        if (warning == Warning.None)
            return;
        indicatorText.Value = forceUpperCase ? text.ToUpperInvariant() : text;
        indicatorText.Color = color;
    }

    /// <summary>Follows the drawn gun between ammunition events, which not every path raises.</summary>
    protected internal override void OnUpdate()
    {
        vx_Gun? gun = vx_PlayerReferences.LocalPlayer?.gunManager?.CurrentGun;
        if (gun != _gun || (gun != null && (gun.bulletsLeft != _shownBullets || gun.isReloading != _shownReloading)))
            Refresh();
    }

    private void Hide()
    {
        if (indicatorText != null)
            indicatorText.Enabled = false;
    }
}
