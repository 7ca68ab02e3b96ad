using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Tween;

/// <summary>
/// A selection grid of the framework's emblems or calling cards: one cell per item (with "owned first", the
/// unlocked items, then the locked ones that are not hidden), the equipped one marked, and an action button that
/// equips the selected unlocked item. The grid is built once when first enabled; it is rebuilt only on request
/// (<see cref="Build"/> with force), never by a key.
/// </summary>
public abstract class CosmeticSelector : vx_Behaviour
{
    public const string EquipText = "EQUIP";
    public const string EquippedText = "EQUIPPED";
    public const string PurchaseText = "PURCHASE";

    /// <summary>The cell that is copied for each item; kept hidden.</summary>
    public SceneObject? cellTemplate;

    /// <summary>Holds the cells.</summary>
    public Transform? panel;

    public Button? actionButton;

    [NonSerialized] public List<CosmeticUnlockability> instances = [];
    [NonSerialized] public CosmeticUnlockability? selected;

    private bool _listening;

    /// <summary>The database's list, in its order.</summary>
    protected abstract IReadOnlyList<CosmeticItem> Items { get; }

    /// <summary>The item the player has equipped; none with an empty list.</summary>
    protected abstract CosmeticItem? EquippedItem { get; }

    protected abstract void Equip(CosmeticItem item);

    /// <summary>The warning when no cell holds the equipped item, with its id in place of {0}.</summary>
    protected abstract string NotFoundWarning { get; }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!_listening && actionButton is not null)
        {
            actionButton.OnClick.AddListener(OnAction);
            _listening = true;
        }
        Build(force: false);
        UnselectAll();
        TweenHelper.SetActiveTween(actionButton?.SceneObject, false);
    }

    /// <summary>Makes the cells unless they exist; with <paramref name="force"/> the old cells go first.</summary>
    public void Build(bool force)
    {
        if (force)
        {
            foreach (CosmeticUnlockability cell in instances)
            {
                if (cell.IsAlive() && cell.Transform.Parent is { } holder)
                    EngineObject.Destroy(holder.SceneObject);
            }
            instances.Clear();
            selected = null;
        }
        if (instances.Count > 0 || cellTemplate is null || panel is null)
            return;
        foreach (CosmeticItem item in Ordered())
        {
            SceneObject copy = SceneObject.Instantiate(cellTemplate, panel);
            CosmeticUnlockability? cell = copy.GetComponentInChildren<CosmeticUnlockability>(true);
            if (cell is null)
                continue;
            cell.Setup(item, this);
            // A copy starts without listeners: its click targets choose its cell.
            foreach (vx_EmblemUIButton target in copy.GetComponentsInChildren<vx_EmblemUIButton>(true))
                target.onClick.AddListener(cell.OnSelected);
            Render(copy, item);
            instances.Add(cell);
            copy.SetActive(true);
        }
        MarkEquipped();
        cellTemplate.SetActive(false);
    }

    /// <summary>Draws the item on the cell's render component.</summary>
    protected abstract void Render(SceneObject cell, CosmeticItem item);

    /// <summary>Every cell unmarked, then the one holding the equipped item marked.</summary>
    public void MarkEquipped()
    {
        foreach (CosmeticUnlockability cell in instances)
            cell.MarkAsEquipped(false);
        CosmeticItem? equipped = EquippedItem;
        CosmeticUnlockability? holder = instances.Find(c => ReferenceEquals(c.item, equipped));
        if (holder is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotFoundWarning, equipped?.GetID() ?? -1));
            return;
        }
        holder.MarkAsEquipped(true);
    }

    /// <summary>A cell was chosen: it alone shows as selected and the action button tells what it would do.</summary>
    public void Select(CosmeticUnlockability cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        selected = cell;
        UnselectAll();
        cell.ShowSelected();
        if (actionButton is null || cell.item is not { } item)
            return;
        bool locked = item.IsLocked;
        bool purchasable = locked && item.Unlockability.CanBePurchased();
        actionButton.Interactable = !item.IsEquipped();
        if (actionButton.GetComponentInChildren<Text>(true) is { } label)
            label.Value = item.IsEquipped() ? EquippedText : purchasable ? PurchaseText : EquipText;
        TweenHelper.SetActiveTween(actionButton.SceneObject, !locked || purchasable);
    }

    /// <summary>Equips the selected item when it is unlocked; a locked item is left as it is.</summary>
    public void OnAction()
    {
        if (selected?.item is not { } item || item.IsLocked)
            return;
        Equip(item);
        MarkEquipped();
        TweenHelper.SetActiveTween(actionButton?.SceneObject, false);
    }

    private void UnselectAll()
    {
        foreach (CosmeticUnlockability cell in instances)
            cell.Unselect();
    }

    private List<CosmeticItem> Ordered()
    {
        IReadOnlyList<CosmeticItem> items = Items;
        if (!(vx_EmblemsDataBase.Instance?.showOwnedFirst ?? true))
            return [.. items];
        var ordered = new List<CosmeticItem>(items.Count);
        foreach (CosmeticItem item in items)
        {
            if (!item.IsLocked)
                ordered.Add(item);
        }
        foreach (CosmeticItem item in items)
        {
            if (item.IsLocked && item.Unlockability.UnlockMethod != UnlockabilityMethod.Hidden)
                ordered.Add(item);
        }
        return ordered;
    }
}
