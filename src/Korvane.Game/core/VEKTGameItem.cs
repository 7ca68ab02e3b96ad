public class VEKTGameItem
{
    public string Name = string.Empty;

    /// <summary>Name of the item's icon picture.</summary>
    public string Icon = string.Empty;

    public VEKTItemUnlockability Unlockability = new();
    public int ItemID;

    public VEKTItemType GetItemType() => Unlockability.ItemType;
}
