/// <summary>The catalogue of supply kits a player may call in, indexed by a loadout's drop kit.</summary>
public class vx_ItemDropContainer
{
    /// <summary>One kind of kit.</summary>
    public sealed class ItemData
    {
        public string Key = string.Empty;
        public string DisplayName = string.Empty;
        public string Icon = string.Empty;

        /// <summary>Kits a player starts each life with.</summary>
        public int Count = 1;

        /// <summary>Name of the template created where the kit lands.</summary>
        public string Template = string.Empty;
    }

    public List<ItemData> Items = new();

    /// <summary>The entry at <paramref name="index"/>; null for a negative index or one past the end.</summary>
    public ItemData? GetItem(int index) => index >= 0 && index < Items.Count ? Items[index] : null;

    /// <summary>The first entry with the key, or null.</summary>
    public ItemData? GetItem(string key) => Items.Find(i => i.Key == key);

    /// <summary>The template of the entry with the key, or null.</summary>
    public string? GetItemPrefab(string key) => GetItem(key)?.Template;
}
