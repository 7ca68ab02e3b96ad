using System.Globalization;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Characters;

/// <summary>
/// Bot names and what they decide: tier, avatar, emblem and character. The master picks names; a name's identity is derived from
/// the name with a generator seeded by the name, so every client with the same catalogue agrees, and the master also
/// writes it into the bot's spawn data as the bot block. At most one bot per room is of tier God; the room remembers
/// its name under <see cref="GodRoomKey"/>.
/// </summary>
public static class BotProfiles
{
    /// <summary>The first item of the bot block in spawn data.</summary>
    public const string Marker = "korvane.bot.v1";

    /// <summary>Room property holding the name of the room's God bot.</summary>
    public const string GodRoomKey = "kv.godBot";

    /// <summary>Items of the bot block: marker, tier, avatar id, emblem id.</summary>
    public const int BlockLength = 4;

    private const string FallbackPrefix = "Player";

    /// <summary>Chance weights of Noob, Normal, Pro and God when a name is chosen.</summary>
    private static readonly int[] TierWeights = [20, 50, 25, 5];

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    /// <summary>What a bot's name decides; the character as the profile and the draws give it, not normalised.</summary>
    public sealed record Identity(BotTier tier, string avatarId, string emblemId, CharacterSelection character);

    /// <summary>Identities derived or read this match, by exact bot name.</summary>
    public static IReadOnlyDictionary<string, Identity> identities => State.Value.Identities;

    /// <summary>Name of this room's God bot; none when there is none.</summary>
    public static string? godName => State.Value.GodName;

    /// <summary>The catalogue, loaded on first use; none when the resource is missing.</summary>
    public static BotCatalog? Catalog
    {
        get
        {
            var holder = State.Value;
            if (!holder.CatalogLoaded)
            {
                holder.Catalog = Engine.Current.Resources.Load<BotCatalog>(BotCatalog.ResourceName);
                holder.CatalogLoaded = true;
                holder.Entries = null;
            }
            return holder.Catalog;
        }
    }

    /// <summary>Forgets the identities, the catalogue and the God bot's name (at program start).</summary>
    public static void Reset()
    {
        var holder = State.Value;
        holder.Identities.Clear();
        holder.Catalog = null;
        holder.CatalogLoaded = false;
        holder.Entries = null;
        holder.GodName = null;
    }

    /// <summary>At a new match: forgets the identities and takes the God bot's name from the room.</summary>
    public static void BeginMatch()
    {
        var holder = State.Value;
        holder.Identities.Clear();
        holder.GodName = RoomGodName();
    }

    /// <summary>
    /// A name for a new bot (master), not among <paramref name="occupied"/> (compared case-insensitively). A God name
    /// is chosen only while the room has no God bot; choosing one records it in the room.
    /// </summary>
    public static string ChooseName(IEnumerable<string?> occupied)
    {
        ArgumentNullException.ThrowIfNull(occupied);
        var holder = State.Value;
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? name in occupied)
        {
            if (!string.IsNullOrEmpty(name))
                used.Add(name);
        }
        if (RoomGodName() is { } inRoom)
            holder.GodName = inRoom;
        if (holder.GodName is null)
        {
            foreach (string? name in occupied)
            {
                if (!string.IsNullOrEmpty(name) && Resolve(name).tier == BotTier.God)
                {
                    holder.GodName = name;
                    break;
                }
            }
        }
        string chosen = Catalog is null
            ? FallbackName(used)
            : ChooseFromCatalog(used, string.IsNullOrEmpty(holder.GodName));
        if (Resolve(chosen).tier == BotTier.God)
        {
            holder.GodName = chosen;
            if (vx_RelayNetwork.IsMasterClient && vx_RelayNetwork.CurrentRoom is { } room)
                room.SetProperties(new PropertyTable { [GodRoomKey] = chosen });
        }
        return chosen;
    }

    /// <summary>
    /// The identity of a name, derived once and cached: the catalogue profile of that exact (trimmed) name gives the
    /// tier (Normal without one) and the assigned avatar and emblem; where those are missing from the catalogue's
    /// lists a choice seeded by the name is made instead.
    /// </summary>
    public static Identity Resolve(string? name)
    {
        name ??= string.Empty;
        var holder = State.Value;
        if (holder.Identities.TryGetValue(name, out var cached))
            return cached;
        BotProfile? profile = null;
        var tier = BotTier.Normal;
        foreach (var entry in Entries(holder))
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                profile = entry.Profile;
                tier = entry.Tier;
                break;
            }
        }
        var random = new GameRandom(NameSeed(name));
        var catalog = Catalog;
        // The draws come in this order, character first, so every client with the same catalogue draws alike.
        CharacterSelection character = Character(profile, random);
        string avatarId = Pick(profile?.avatar, catalog?.avatars, random);
        string emblemId = Pick(profile?.emblem, catalog?.emblems, random);
        var identity = new Identity(tier, avatarId, emblemId, character);
        holder.Identities[name] = identity;
        return identity;
    }

    /// <summary>
    /// The character of a profile (none: of a bot without one): the bot catalogue's characters, else the character
    /// layer's catalogue; among the bodies with a model, those the profile's valid items all suit when it assigns no
    /// body (all when none suits); the assigned body when it is among them, else one draw; then per category the
    /// assigned item when it suits the body's gender, else one draw among the items with a model or the none item.
    /// </summary>
    private static CharacterSelection Character(BotProfile? profile, GameRandom random)
    {
        var selection = new CharacterSelection();
        CharacterMenuData? catalogue = Catalog?.characters ?? CharacterGameplayData.Catalogue;
        if (catalogue is null)
            return selection;
        BodyDefinition[] bodies = Array.FindAll(catalogue.bodies, b => b is not null && b.prefab is not null)!;
        EquipmentItemData[] items = Array.FindAll(catalogue.items, i => i is not null && (i.isNone || i.prefab is not null))!;
        BodyDefinition? assigned = Array.Find(bodies, b => Same(b.id, profile?.body));
        BodyDefinition[] candidates = bodies;
        if (assigned is null && profile is not null)
        {
            BodyDefinition[] suiting = Array.FindAll(bodies, b => Array.TrueForAll(Categories, category =>
                Array.Find(items, i => i.category == category && Same(i.id, profile.Part(category))) is not { } item || item.Supports(b.gender)));
            if (suiting.Length > 0)
                candidates = suiting;
        }
        if (Pick(assigned, candidates, random) is not { } body)
            return selection;
        selection.Gender = body.gender;
        if (body.gender == CharacterGender.Male)
            selection.MaleBody = body.id;
        else
            selection.FemaleBody = body.id;
        foreach (EquipmentCategory category in Categories)
        {
            EquipmentItemData[] options = Array.FindAll(items, i => i.category == category && i.Supports(body.gender));
            EquipmentItemData? mine = Array.Find(options, i => Same(i.id, profile?.Part(category)));
            if (Pick(mine, options, random) is { } item)
                selection.SetItem(category, item.id);
        }
        return selection;
    }

    private static readonly EquipmentCategory[] Categories =
        [EquipmentCategory.Head, EquipmentCategory.Body, EquipmentCategory.Legs, EquipmentCategory.Equipment];

    private static bool Same(string? id, string? assigned) => !string.IsNullOrEmpty(assigned) && string.Equals(id, assigned, StringComparison.Ordinal);

    /// <summary>The assigned option when there is one (no draw); else one draw among the options; none without any.</summary>
    private static T? Pick<T>(T? assigned, T[] options, GameRandom random)
        where T : class =>
        assigned ?? (options.Length > 0 ? options[random.Range(0, options.Length)] : null);

    /// <summary>The tier of a name.</summary>
    public static BotTier Tier(string? name) => Resolve(name).tier;

    /// <summary>A new array: the items followed by the bot block of the bot named by item 0. An existing block is not
    /// looked for; a reader takes the first.</summary>
    public static object?[] Append(object?[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var identity = Resolve(items.Length > 0 ? items[0] as string : null);
        var result = new object?[items.Length + BlockLength];
        items.CopyTo(result, 0);
        result[items.Length] = Marker;
        result[items.Length + 1] = (int)identity.tier;
        result[items.Length + 2] = identity.avatarId;
        result[items.Length + 3] = identity.emblemId;
        return result;
    }

    /// <summary>
    /// Stores the identity carried by the first well-formed-looking bot block of spawn data under the bot's name (item
    /// 0), replacing a cached one; an undefined tier reads as Normal. Data without a name, without a block, or with a
    /// short or mistyped block is ignored, leaving the identity to be derived from the name.
    /// </summary>
    /// <returns>Whether a block was read.</returns>
    public static bool Read(object?[]? items)
    {
        if (items is null || items.Length == 0 || items[0] is not string name)
            return false;
        // The search starts after the name, so a bot whose name equals the marker still finds its block.
        int m = Array.IndexOf(items, Marker, 1);
        if (m < 0 || items.Length - m < BlockLength)
            return false;
        if (items[m + 1] is not int tierValue || items[m + 2] is not string avatarId || items[m + 3] is not string emblemId)
            return false;
        var tier = Enum.IsDefined((BotTier)tierValue) ? (BotTier)tierValue : BotTier.Normal;
        var holder = State.Value;
        // Without a character block (a master without the character layer) the character comes from the name alone.
        CharacterSelection character = CharacterGameplay.TryRead(items, out CharacterSelection? read) ? read
            : Resolve(name).character;
        holder.Identities[name] = new Identity(tier, avatarId, emblemId, character);
        if (tier == BotTier.God)
            holder.GodName = name;
        return true;
    }

    /// <summary>FNV-1a over the name's UTF-16 code units, read as a signed 32-bit value.</summary>
    public static int NameSeed(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint seed = 2166136261u;
        foreach (char unit in name)
            seed = unchecked((seed ^ unit) * 16777619u);
        return unchecked((int)seed);
    }

    private static string? RoomGodName() =>
        vx_RelayNetwork.CurrentRoom is { } room && room.CustomProperties.TryGetValue(GodRoomKey, out object? value)
            && value is string text && text.Length > 0
            ? text
            : null;

    /// <summary>The assigned id when the options hold it (no draw); else one draw among the options; else empty.</summary>
    private static string Pick(string? assigned, string[]? options, GameRandom random)
    {
        if (options is null)
            return string.Empty;
        int count = 0;
        foreach (string option in options)
        {
            if (string.IsNullOrEmpty(option))
                continue;
            if (!string.IsNullOrEmpty(assigned) && string.Equals(option, assigned, StringComparison.Ordinal))
                return option;
            count++;
        }
        if (count == 0)
            return string.Empty;
        int chosen = random.Range(0, count);
        foreach (string option in options)
        {
            if (string.IsNullOrEmpty(option))
                continue;
            if (chosen-- == 0)
                return option;
        }
        return string.Empty;
    }

    private static string ChooseFromCatalog(HashSet<string> used, bool allowGod)
    {
        var holder = State.Value;
        var available = new List<string>[TierWeights.Length];
        for (int t = 0; t < available.Length; t++)
            available[t] = new List<string>();
        foreach (var entry in Entries(holder))
        {
            if (used.Contains(entry.Name) || (entry.Tier == BotTier.God && !allowGod))
                continue;
            available[(int)entry.Tier].Add(entry.Name);
        }
        int total = 0;
        for (int t = 0; t < available.Length; t++)
        {
            if (available[t].Count > 0)
                total += TierWeights[t];
        }
        if (total > 0)
        {
            var random = GameRandom.Shared;
            int r = random.Range(0, total);
            for (int t = 0; t < available.Length; t++)
            {
                if (available[t].Count == 0)
                    continue;
                if (r < TierWeights[t])
                    return available[t][random.Range(0, available[t].Count)];
                r -= TierWeights[t];
            }
        }
        var avoid = new HashSet<string>(used, StringComparer.OrdinalIgnoreCase);
        foreach (var entry in Entries(holder))
            avoid.Add(entry.Name);
        return FallbackName(avoid);
    }

    /// <summary>"Player" and a counter of at least three digits from 1: the first not in <paramref name="avoid"/>.</summary>
    private static string FallbackName(HashSet<string> avoid)
    {
        for (int counter = 1; ; counter++)
        {
            string name = FallbackPrefix + counter.ToString("D3", CultureInfo.InvariantCulture);
            if (!avoid.Contains(name))
                return name;
        }
    }

    /// <summary>The catalogue's named profiles, Noob to God; a name (trimmed, any case) belongs to its first tier.</summary>
    private static List<Entry> Entries(Holder holder)
    {
        var catalog = Catalog;
        if (holder.Entries is not null)
            return holder.Entries;
        var entries = new List<Entry>();
        if (catalog is not null)
        {
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            Add(catalog.noob, BotTier.Noob);
            Add(catalog.normal, BotTier.Normal);
            Add(catalog.pro, BotTier.Pro);
            Add(catalog.god, BotTier.God);

            void Add(BotProfile[]? profiles, BotTier tier)
            {
                if (profiles is null)
                    return;
                foreach (var profile in profiles)
                {
                    string? name = profile?.name?.Trim();
                    if (string.IsNullOrEmpty(name) || !seen.Add(name))
                        continue;
                    entries.Add(new Entry(name, tier, profile!));
                }
            }
        }
        holder.Entries = entries;
        return entries;
    }

    private readonly record struct Entry(string Name, BotTier Tier, BotProfile Profile);

    private sealed class Holder
    {
        public readonly Dictionary<string, Identity> Identities = new(StringComparer.Ordinal);
        public BotCatalog? Catalog;
        public bool CatalogLoaded;
        public List<Entry>? Entries;
        public string? GodName;
    }
}
