using Korvane.Platform;
using VEKT.InputManager;

/// <summary>
/// The local player's supply kits: the kind comes from his loadout's drop kit and the count from the catalogue,
/// both resolved once per life; the kit button throws an indicator while kits remain.
/// </summary>
public class vx_PlayerItemDrop : vx_Behaviour
{
    private const string MissingKit = "The drop item with index {0} couldn't be found.";

    /// <summary>Raised with the new number of kits left.</summary>
    public event Action<int>? RemainingKitsChanged;

    /// <summary>While set, the kit button does nothing.</summary>
    public bool BlockThrow { get; set; }

    public int dropItemID = -1;
    public int remaingKits;

    /// <summary>Kits left, once the kind is resolved.</summary>
    public int RemainingKits
    {
        get
        {
            EnsureDropItemInitialized();
            return remaingKits;
        }
    }

    public void AddKits(int amount)
    {
        EnsureDropItemInitialized();
        remaingKits += amount;
        RemainingKitsChanged?.Invoke(remaingKits);
    }

    public void SetDropItemID(int id) => dropItemID = id;

    /// <summary>Throws an indicator for one kit; nothing without a dispatcher, an unresolved kind or kits left.</summary>
    public void DispatchThrow()
    {
        if (vx_DropDispacher.Instance is not { } dispatcher)
            return;
        EnsureDropItemInitialized();
        if (dropItemID == -1 || remaingKits <= 0 || GetComponent<vx_PlayerReferences>() is not { } player)
            return;
        dispatcher.ThrowIndicator(player, dropItemID);
        remaingKits--;
        RemainingKitsChanged?.Invoke(remaingKits);
    }

    protected internal override void OnUpdate()
    {
        if (!BlockThrow && !vx_GameData.isChatting && vx_GameInput.ThrowKit(GameInputType.Down))
            DispatchThrow();
    }

    private void EnsureDropItemInitialized()
    {
        if (dropItemID != -1 || vx_DropDispacher.Instance is not { } dispatcher)
            return;
        int index = GetComponent<vx_PlayerReferences>()?.gunManager?.CurrentLoadout?.DropKit ?? 0;
        if (dispatcher.GetItemContainer().GetItem(index) is not { } kit)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingKit, index));
            return;
        }
        dropItemID = index;
        remaingKits = kit.Count;
        RemainingKitsChanged?.Invoke(remaingKits);
    }
}
