using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>An item's price in one or more of the framework's currencies, each converted from the real price. A
/// currency the item may not be bought with has its price hidden, for good.</summary>
public class vx_VEKTCoinPriceUI : vx_Behaviour
{
    /// <summary>One currency shown: its index in the game data's list, its price text and its icon.</summary>
    [Serializable]
    public class CoinUI
    {
        public int CoinID;
        public Text? PriceText;
        public Image? CoinIcon;
    }

    public CoinUI[] coins = [];

    /// <summary>Kept disabled except while the layout is rebuilt.</summary>
    public LayoutGroup? layoutGroup;

    [NonSerialized] private bool _ownEntries;
    [NonSerialized] private bool _layoutPending;

    protected override void OnCreate()
    {
        base.OnCreate();
        OwnEntries();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ForceLayout();
        // The entries may wake after this view: lay them out again on the next step.
        _layoutPending = true;
    }

    protected internal override void OnUpdate()
    {
        if (_layoutPending)
            ForceLayout();
    }

    public vx_VEKTCoinPriceUI SetPrice(int realPrice)
    {
        OwnEntries();
        foreach (CoinUI entry in coins)
        {
            if (VEKTCoin.FromId(entry.CoinID) is not { } coin)
                continue;
            if (entry.CoinIcon is not null)
                entry.CoinIcon.Sprite = CoinIcons.For(coin);
            if (entry.PriceText is not null)
                entry.PriceText.Value = coin.DoConversion(realPrice).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return this;
    }

    public vx_VEKTCoinPriceUI SetPrice(VEKTItemUnlockability unlock)
    {
        ArgumentNullException.ThrowIfNull(unlock);
        SetPrice(unlock.Price);
        foreach (CoinUI entry in coins)
        {
            int index = VEKTCoin.FromId(entry.CoinID) is { } coin ? VEKTCoin.GetIndexOfCoin(coin) : -1;
            if (Array.IndexOf(unlock.NoAllowedCoins, index) >= 0)
                entry.PriceText?.SceneObject.SetActive(false);
        }
        ForceLayout();
        return this;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>A copy of a view (a grid's cell made from its template) starts with its original's entry records,
    /// whose parts are the original's; a copy may be priced before it first wakes. Before any use, each view takes
    /// records of its own, pointing at the same parts under itself.</summary>
    private void OwnEntries()
    {
        if (_ownEntries)
            return;
        _ownEntries = true;
        for (int i = 0; i < coins.Length; i++)
        {
            CoinUI entry = coins[i];
            coins[i] = new CoinUI { CoinID = entry.CoinID, PriceText = Own(entry.PriceText), CoinIcon = Own(entry.CoinIcon) };
        }
    }

    /// <summary>The part itself when it lies under this view; else the part at the same place under this view as
    /// under the view that holds it.</summary>
    private T? Own<T>(T? part) where T : Component
    {
        if (part is null || !IsAlive(part) || part.Transform.IsChildOf(Transform))
            return part;
        var names = new List<string>();
        Transform? at = part.Transform;
        while (at is not null && at.SceneObject.GetComponent<vx_VEKTCoinPriceUI>() is null)
        {
            names.Insert(0, at.SceneObject.Name);
            at = at.Parent;
        }
        return at is not null && Transform.Find(string.Join('/', names))?.SceneObject.GetComponent<T>() is { } own ? own : part;
    }

    /// <summary>Lays the entries out once, now when the view is shown, else as soon as it is.</summary>
    public void ForceLayout()
    {
        if (layoutGroup is null)
            return;
        _layoutPending = !SceneObject.ActiveInHierarchy;
        if (_layoutPending)
            return;
        layoutGroup.Enabled = true;
        if (GetComponent<RectTransform>() is { } rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        layoutGroup.Enabled = false;
    }
}
