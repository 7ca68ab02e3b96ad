using Korvane.Platform;

/// <summary>
/// The framework's emblems and calling cards (resource "EmblemsDataBase"). An item is known by its position in its
/// list, which is also the item number the framework's purchase records know it by. The local player's equipped
/// choice is kept per player in the preference store; a bot's is derived from its name, the same on every client.
/// </summary>
public class vx_EmblemsDataBase
{
    public const string ResourceName = "EmblemsDataBase";
    public const string EmblemKey = "avatarid";
    public const string CallingCardKey = "callingcardid";
    public const uint EmblemSeed = 0x9E3779B9;
    public const uint CallingCardSeed = 0x85EBCA6B;

    public List<EmblemData> emblems = [];
    public List<CallingCardData> callingCards = [];
    public bool showOwnedFirst = true;
    public bool useRandomItemsOnBots = true;
    public Texture2D? vignetteTexture;

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    /// <summary>Raised after every equip, without payload.</summary>
    public static Action? onBadgeUpdate
    {
        get => State.Value.OnBadgeUpdate;
        set => State.Value.OnBadgeUpdate = value;
    }

    /// <summary>The asset, loaded on first use and kept; none when the resource does not exist.</summary>
    public static vx_EmblemsDataBase? Instance
    {
        get
        {
            Holder holder = State.Value;
            return holder.Instance ??= Engine.Current.Resources.Load<vx_EmblemsDataBase>(ResourceName);
        }
    }

    private static vx_EmblemsDataBase Required =>
        Instance ?? throw new InvalidOperationException($"The emblem database \"{ResourceName}\" does not exist.");

    public static void EquipEmblem(EmblemData emblem, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(emblem);
        Prefs.SetInt(Key(EmblemKey), GetEmblemID(emblem));
        Equipped(callback);
    }

    public static void EquipCallingCard(CallingCardData card, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(card);
        Prefs.SetInt(Key(CallingCardKey), GetCallingCardID(card));
        Equipped(callback);
    }

    /// <summary>The equipped emblem: the entry at the stored id (0 when nothing is stored or the id is outside the
    /// list); none when the list is empty.</summary>
    public static EmblemData? GetUserEmblem() => GetEmblem(Prefs.GetInt(Key(EmblemKey), 0));

    public static CallingCardData? GetUserCallingCard() => GetCallingCard(Prefs.GetInt(Key(CallingCardKey), 0));

    public static int GetEmblemID(EmblemData? emblem) => emblem is null ? -1 : Position(Required.emblems, emblem);

    public static int GetCallingCardID(CallingCardData? card) => card is null ? -1 : Position(Required.callingCards, card);

    /// <summary>The entry at <paramref name="id"/>; entry 0 for an id outside the list, none for an empty list.</summary>
    public static EmblemData? GetEmblem(int id) => At(Required.emblems, id);

    public static CallingCardData? GetCallingCard(int id) => At(Required.callingCards, id);

    public static EmblemData? GetBotEmblem(string? name)
    {
        vx_EmblemsDataBase db = Required;
        return At(db.emblems, db.useRandomItemsOnBots ? GetDeterministicIndex(name, db.emblems.Count, EmblemSeed) : 0);
    }

    public static CallingCardData? GetBotCallingCard(string? name)
    {
        vx_EmblemsDataBase db = Required;
        return At(db.callingCards, db.useRandomItemsOnBots ? GetDeterministicIndex(name, db.callingCards.Count, CallingCardSeed) : 0);
    }

    /// <summary>0 for fewer than two entries or an empty text; otherwise the FNV-1a hash of the text's UTF-16 code
    /// units, its offset basis mixed with the seed, folded and taken modulo the count.</summary>
    public static int GetDeterministicIndex(string? text, int count, uint seed)
    {
        if (count < 2 || string.IsNullOrEmpty(text))
            return 0;
        uint h = seed ^ 0x811C9DC5u;
        foreach (char c in text)
            h = unchecked((h ^ c) * 16777619u);
        return (int)((h ^ (h >> 16)) % (uint)count);
    }

    /// <summary>The framework's game items for every emblem, then every calling card, numbered by position.</summary>
    public static List<VEKTGameItem> CollectDefaultItems()
    {
        vx_EmblemsDataBase db = Required;
        var items = new List<VEKTGameItem>(db.emblems.Count + db.callingCards.Count);
        for (int i = 0; i < db.emblems.Count; i++)
            items.Add(Item(db.emblems[i].name, i, db.emblems[i]));
        for (int i = 0; i < db.callingCards.Count; i++)
            items.Add(Item(db.callingCards[i].Name, i, db.callingCards[i]));
        return items;
    }

    private static VEKTGameItem Item(string name, int id, CosmeticItem source)
    {
        var item = new VEKTGameItem { Name = name, ItemID = id, Unlockability = source.Unlockability };
        if (source.Picture is { } picture)
            item.SetIcon(picture);
        return item;
    }

    private static void Equipped(Action? callback)
    {
        callback?.Invoke();
        onBadgeUpdate?.Invoke();
    }

    private static string Key(string key) => PropertiesKeys.GetUniqueKeyForPlayer(key, vx_RelayNetwork.NickName);

    private static int Position<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
                return i;
        }
        return -1;
    }

    private static T? At<T>(List<T> list, int id) where T : class =>
        list.Count == 0 ? null : id >= 0 && id < list.Count ? list[id] : list[0];

    private sealed class Holder
    {
        public vx_EmblemsDataBase? Instance;
        public Action? OnBadgeUpdate;
    }
}
