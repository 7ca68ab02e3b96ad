using Korvane.Platform;

/// <summary>A cell of an emblem or calling-card grid: shows whether its item is locked, equipped, selected, and
/// what it costs when it can be bought.</summary>
public abstract class CosmeticUnlockability : vx_Behaviour
{
    public SceneObject? blockUI;
    public SceneObject? equippedUI;
    public vx_VEKTCoinPriceUI? priceUI;
    public SceneObject? selectedUI;
    [NonSerialized] public CosmeticSelector? selectorManager;
    [NonSerialized] public CosmeticItem? item;

    public virtual void Setup(CosmeticItem value, CosmeticSelector selector)
    {
        ArgumentNullException.ThrowIfNull(value);
        item = value;
        selectorManager = selector;
        bool locked = value.IsLocked;
        blockUI?.SetActive(locked);
        equippedUI?.SetActive(false);
        if (priceUI is not null)
        {
            priceUI.SetPrice(value.Unlockability);
            priceUI.SetActive(locked && value.Unlockability.CanBePurchased());
        }
        selectedUI?.SetActive(false);
    }

    public void MarkAsEquipped(bool equipped) => equippedUI?.SetActive(equipped);

    public void Unselect() => selectedUI?.SetActive(false);

    /// <summary>Called by a control of the cell.</summary>
    public void OnSelected() => selectorManager?.Select(this);

    internal void ShowSelected() => selectedUI?.SetActive(true);
}
