/*
 * Steps through the local player's weapons and shows the current one. The inventory is fetched at
 * each spawn, so ChangeWeapon does nothing before the first. The preview is set directly after a
 * switch made here, and through TakeCurrent after a spawn or a change made elsewhere.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

/// <summary>A previous/next weapon switcher with a picture of the current weapon.</summary>
public class vx_WeaponMobileSwitcher : Component
{
    public SceneObject? content;
    public Image? PreviewImage;

    private IMobileWeaponInventory? _inventory;
    private bool _manualChange;

    /// <summary>Switches to the next (or previous) weapon; the weapon-change event that follows leaves the preview alone.</summary>
    public void ChangeWeapon(bool forward)
    {
        if (_inventory is null)
            return;
        // Set before the switch, because the change event may arrive while SwitchWeapon is still
        // running.
        _manualChange = true;
        int slot = _inventory.SwitchWeapon(forward);
        vx_TouchHelper.onMobileButton?.Invoke(forward ? FPSMobileButton.WeaponRight : FPSMobileButton.WeaponLeft);
        SetPreview(_inventory.WeaponIdInSlot(slot));
    }

    public void TakeCurrent()
    {
        // No inventory counts as no weapon: both give a negative id and hide the content.
        int gunId = _inventory?.CurrentWeaponId ?? -1;
        if (gunId < 0)
        {
            if (content.IsAlive())
                content!.SetActive(false);
            return;
        }

        SetPreview(gunId);
        if (content.IsAlive())
            content!.SetActive(true);
    }

    protected override void OnEnabled()
    {
        vx_EventHandler.onLocalPlayerSpawn += OnLocalSpawn;
        vx_EventHandler.onChangeWeapon += OnWeaponChanged;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= OnLocalSpawn;
        vx_EventHandler.onChangeWeapon -= OnWeaponChanged;
    }

    private void OnLocalSpawn()
    {
        _inventory = MobileWeapons.LocalInventory;
        // The preview is read a second after the spawn, not at once. Invoke finds the method by
        // name, so TakeCurrent must keep taking no arguments.
        Invoke(nameof(TakeCurrent), 1f);
    }

    private void OnWeaponChanged(int gunId)
    {
        // The flag swallows a single event and resets, so the next change refreshes the preview
        // again. The refresh reads the weapon from the inventory and not from gunId.
        if (_manualChange)
            _manualChange = false;
        else
            TakeCurrent();
    }

    private void SetPreview(int gunId)
    {
        if (PreviewImage.IsAlive())
            PreviewImage!.Sprite = WeaponIcons.For(gunId);
    }
}
