/*
 * Keeps a cross of weapon slots in step with the local player's inventory. While enabled it
 * listens to three events: a weapon change swaps the active weapon's picture, and either loadout
 * event redraws the slot icons. A pick goes the other way: OnSelectSlot moves the mark, asks the
 * inventory to change slot and closes the cross. A position in slotsUI doubles as the inventory's
 * slot number, so the entries must stay in that order.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

/// <summary>A cross of weapon slots: shows the current weapon and lets the player pick a slot.</summary>
public class vx_MobileWeaponCrossSelector : Component
{
    public SceneObject? selector;
    public Image? activeWeaponImg;
    public SlotUI[] slotsUI = [];

    public void ToggleSelector()
    {
        if (selector.IsAlive())
            selector!.SetActive(!selector.ActiveSelf);
    }

    public void SetActiveSelector(bool active)
    {
        if (selector.IsAlive())
            selector!.SetActive(active);
    }

    public void OnSelectSlot(int slot)
    {
        var inventory = MobileWeapons.LocalInventory;
        if (inventory is null)
            return;
        // One pass marks the picked slot and clears the others, so no earlier mark has to be
        // remembered.
        for (int i = 0; i < slotsUI.Length; i++)
        {
            if (slotsUI[i].SelectedIndicator.IsAlive())
                slotsUI[i].SelectedIndicator!.SetActive(i == slot);
        }

        inventory.ChangeToSlot(slot);
        SetActiveSelector(false);
    }

    protected override void OnEnabled()
    {
        vx_EventHandler.onChangeWeapon += OnWeaponChanged;
        vx_EventHandler.Player.onLocalEquipamentChanged += OnLoadoutChanged;
        vx_EventHandler.Player.onLocalWeaponLoadoutReady += OnLoadoutChanged;
    }

    protected override void OnDisabled()
    {
        // Mirrors OnEnabled line for line; a handler left on would still run while the component
        // is disabled, and would run twice after the next enable.
        vx_EventHandler.onChangeWeapon -= OnWeaponChanged;
        vx_EventHandler.Player.onLocalEquipamentChanged -= OnLoadoutChanged;
        vx_EventHandler.Player.onLocalWeaponLoadoutReady -= OnLoadoutChanged;
    }

    private void OnWeaponChanged(int gunId)
    {
        if (activeWeaponImg.IsAlive())
            activeWeaponImg!.Sprite = WeaponIcons.For(gunId);
    }

    private void OnLoadoutChanged()
    {
        var inventory = MobileWeapons.LocalInventory;
        if (inventory is null)
            return;
        for (int i = 0; i < slotsUI.Length; i++)
        {
            if (!slotsUI[i].IconImg.IsAlive())
                continue;
            // Slots past the equipped count get -1, which clears their old icon: with 2 weapons
            // and 4 slots, slots 2 and 3 end up without a sprite.
            int gunId = i < inventory.EquippedCount ? inventory.WeaponIdInSlot(i) : -1;
            slotsUI[i].IconImg!.Sprite = gunId >= 0 ? WeaponIcons.For(gunId) : null;
        }
    }

    /// <summary>One slot of the cross: its weapon icon and its selection mark.</summary>
    public sealed class SlotUI
    {
        public Image? IconImg;
        public SceneObject? SelectedIndicator;
    }
}
