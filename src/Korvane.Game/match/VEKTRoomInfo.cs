using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// A room's match rules, read from its eleven properties. Any client can create a room, so a rule that is missing or
/// holds a value of another type takes the value the game's own rooms are created with, with a warning, instead of
/// failing every reader of the record.
/// </summary>
public class VEKTRoomInfo
{
    public const int FallbackTime = 300;
    public const int FallbackGoal = 100;
    public const int FallbackMaxPing = 400;
    public const bool FallbackWithBots = true;
    public const RoundStyle FallbackRoundStyle = RoundStyle.OneMatch;

    public VEKTRoomInfo()
    {
    }

    public VEKTRoomInfo(RelayRoom room)
    {
        this.room = room;
        roomName = room.Name;
        maxPlayers = room.MaxPlayers;
        GetProps(room.CustomProperties);
    }

    public string roomName { get; set; } = string.Empty;
    public int sceneId { get; set; }
    public string? password { get; set; }
    public GameMode gameMode { get; set; }
    public int goal { get; set; }

    /// <summary>Round time in seconds.</summary>
    public int time { get; set; }
    public int maxPing { get; set; }
    public RelayRoom? room { get; set; }
    public int maxPlayers { get; set; }
    public bool friendlyFire { get; set; }
    public bool withBots { get; set; }
    public bool autoTeamSelection { get; set; }
    public RoundStyle roundStyle { get; set; }

    /// <summary>0: every weapon; n: only the weapon type of entry n - 1 of the game data's weapon-only options.</summary>
    public byte WeaponOption { get; set; }

    public bool isPrivate => !string.IsNullOrEmpty(password);

    public void GetProps(PropertyTable table)
    {
        sceneId = Read(table, PropertiesKeys.RoomSceneID, 0);
        password = table.TryGetValue(PropertiesKeys.RoomPassword, out object? secret) ? secret as string : null;
        if (secret is not (null or string))
            Log.Warning(WrongType(PropertiesKeys.RoomPassword, secret, "text", "no password"));
        gameMode = ReadEnum(table, PropertiesKeys.RoomGameMode, GameMode.TDM);
        time = Read(table, PropertiesKeys.RoomTime, FallbackTime);
        if (time <= 0)
        {
            // A round of no time would end the moment it starts.
            Log.Warning($"The room property \"{PropertiesKeys.RoomTime}\" holds {time} seconds; {FallbackTime} is used.");
            time = FallbackTime;
        }
        goal = Read(table, PropertiesKeys.RoomGoal, FallbackGoal);
        maxPing = Read(table, PropertiesKeys.RoomMaxPing, FallbackMaxPing);
        friendlyFire = Read(table, PropertiesKeys.RoomFriendlyFire, false);
        withBots = Read(table, PropertiesKeys.RoomWithBots, FallbackWithBots);
        autoTeamSelection = Read(table, PropertiesKeys.RoomAutoTeamSelection, false);
        roundStyle = ReadEnum(table, PropertiesKeys.RoomRoundStyle, FallbackRoundStyle);
        WeaponOption = Read<byte>(table, PropertiesKeys.RoomWeaponOption, 0);
    }

    /// <summary>The game data's map at <see cref="sceneId"/>; none, with a warning, when the list has no such entry.</summary>
    public MapInfo? GetMapInfo()
    {
        List<MapInfo>? maps = vx_GameData.Instance?.AllScenes;
        if (maps == null)
            return null;
        if (sceneId >= 0 && sceneId < maps.Count)
            return maps[sceneId];
        Log.Warning($"The room's map index {sceneId} is not in the game data's map list ({maps.Count} maps).");
        return null;
    }

    public bool AllWeaponsAllowed() => WeaponOption == 0;

    /// <summary>None (every weapon) for option 0; otherwise the type of the weapon-only entry it names, or None with a
    /// warning when the list has no such entry.</summary>
    public GunType WeaponTypeAllowed()
    {
        if (WeaponOption == 0)
            return GunType.None;
        List<GunType> options = vx_GameData.Instance?.allowedWeaponOnlyOptions ?? new List<GunType>();
        if (WeaponOption <= options.Count)
            return options[WeaponOption - 1];
        Log.Warning($"The room's weapon option {WeaponOption} is not in the game data's list ({options.Count} options); every weapon is allowed.");
        return GunType.None;
    }

    private static T Read<T>(PropertyTable table, string key, T fallback)
    {
        if (!table.TryGetValue(key, out object? value))
        {
            Log.Warning($"The room property \"{key}\" is missing; {fallback} is used.");
            return fallback;
        }
        if (value is T typed)
            return typed;
        Log.Warning(WrongType(key, value, typeof(T).Name, fallback));
        return fallback;
    }

    private static T ReadEnum<T>(PropertyTable table, string key, T fallback) where T : struct, Enum
    {
        if (!table.TryGetValue(key, out object? value))
        {
            Log.Warning($"The room property \"{key}\" is missing; {fallback} is used.");
            return fallback;
        }
        if (EnumReader.TryRead(value, out T found))
            return found;
        Log.Warning(WrongType(key, value, typeof(T).Name, fallback));
        return fallback;
    }

    private static string WrongType(string key, object? value, string expected, object? fallback) =>
        $"The room property \"{key}\" holds {Describe(value)}, not a {expected}; {fallback} is used.";

    private static string Describe(object? value) => value == null ? "nothing" : $"{value} ({value.GetType().Name})";
}
