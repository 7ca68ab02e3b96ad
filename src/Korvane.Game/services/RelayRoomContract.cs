using System.Security.Cryptography;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Services;

/// <summary>
/// What a room of the game's matchmaking is: the lobby-listed properties a search filters on, the properties and
/// options a room is created with (its match rules in the framework's own room keys), and the test that a joined room
/// really is one. Every client of one network version uses the same contract, so clients only meet in rooms they can
/// all play. The test checks the types of the framework keys, not their values: a value of another type reads as a
/// different room.
/// </summary>
public static class RelayRoomContract
{
    public const string ProtocolKey = "kv.protocol";
    public const string MapKey = "kv.map";
    public const string ModeKey = "kv.mode";
    public const string MatchKey = "kv.match";
    public const string Protocol = "3";
    public const string Mode = "TDM";

    public const string AvatarKey = "kv.avatar";
    public const string AvatarIdKey = "kv.avatarId";
    public const string CardKey = "kv.card";
    public const string CardIdKey = "kv.cardId";
    public const string LevelKey = "kv.level";

    /// <summary>The player keys the room server lets only their player write, the master client included: what a
    /// player shows of himself (the avatar, the calling card and the framework's emblem and card pair).</summary>
    public static IReadOnlyList<string> OwnerOnlyPlayerKeys { get; } =
        [AvatarKey, AvatarIdKey, CardKey, CardIdKey, vx_PlayerHealthManager.CardProperty];

    /// <summary>Milliseconds a disconnected player keeps the slot, and an empty room lives.</summary>
    public const int LifetimeMs = 60_000;

    /// <summary>The keys listed in the lobby, in their order there.</summary>
    public static readonly string[] LobbyKeys = [ProtocolKey, MapKey, ModeKey, PropertiesKeys.RoomPassword];

    /// <summary>The expected properties of a random join for the map.</summary>
    public static PropertyTable Filter(string mapId) => new()
    {
        [ProtocolKey] = Protocol,
        [MapKey] = mapId ?? string.Empty,
        [ModeKey] = Mode,
        [PropertiesKeys.RoomPassword] = string.Empty,
    };

    /// <summary>The options a searching client creates a room with: the filter of the map with the match rules of the
    /// configuration, a new match id (32 lower-case hexadecimal digits) on every call, and the room server's write
    /// rules of a match room. Fails with <see cref="OverflowException"/> when the match length in seconds does not fit
    /// an int.</summary>
    public static RoomOptions Options(MainMenuConfiguration config, MapData map, int sceneIndex)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(map);
        PropertyTable properties = Filter(map.mapId);
        properties[MatchKey] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        properties[PropertiesKeys.RoomTime] = checked(config.matchMinutes * 60);
        properties[PropertiesKeys.RoomGameMode] = GameMode.TDM;
        properties[PropertiesKeys.RoomSceneID] = sceneIndex;
        properties[PropertiesKeys.RoomRoundStyle] = RoundStyle.OneMatch;
        properties[PropertiesKeys.RoomGoal] = config.killGoal;
        properties[PropertiesKeys.RoomAutoTeamSelection] = false;
        properties[PropertiesKeys.RoomFriendlyFire] = false;
        properties[PropertiesKeys.RoomMaxPing] = config.maximumPing;
        properties[PropertiesKeys.RoomWithBots] = config.fillWithBots;
        properties[PropertiesKeys.RoomWeaponOption] = (byte)0;

        RoomOptions options = MatchRoomOptions.Create(properties, config.maxPlayers);
        options.IsVisible = true;
        options.IsOpen = true;
        options.ShareUserIds = true;
        options.CleanUpAfterLeavers = true;
        options.EchoPropertyChanges = true;
        options.PlayerLifetimeMs = LifetimeMs;
        options.EmptyRoomLifetimeMs = LifetimeMs;
        options.PropertiesListedInLobby = [.. LobbyKeys];
        return options;
    }

    /// <summary>Whether the joined room is a room of this contract for the map.</summary>
    public static bool Compatible(RelayRoom? room, MapData? map) => room is not null && Compatible(room.CustomProperties, map);

    /// <summary>Whether room properties are those of a room of this contract for the map, tested in order: the
    /// contract's own keys by value, then the framework's keys by type alone.</summary>
    public static bool Compatible(PropertyTable? properties, MapData? map)
    {
        if (properties is null || map is null)
            return false;
        return Text(properties, ProtocolKey) == Protocol
            && Text(properties, MapKey) == map.mapId
            && Text(properties, ModeKey) == Mode
            && Is<int>(properties, PropertiesKeys.RoomSceneID)
            && Is<int>(properties, PropertiesKeys.RoomTime)
            && Is<int>(properties, PropertiesKeys.RoomGoal)
            && properties.GetValueOrDefault(PropertiesKeys.RoomRoundStyle) is RoundStyle or int
            && properties.GetValueOrDefault(PropertiesKeys.RoomGameMode) is GameMode or int
            && Is<bool>(properties, PropertiesKeys.RoomAutoTeamSelection)
            && Is<bool>(properties, PropertiesKeys.RoomFriendlyFire)
            && Is<int>(properties, PropertiesKeys.RoomMaxPing)
            && Is<bool>(properties, PropertiesKeys.RoomWithBots)
            && Is<byte>(properties, PropertiesKeys.RoomWeaponOption)
            && Is<string>(properties, PropertiesKeys.RoomPassword);
    }

    private static string? Text(PropertyTable properties, string key) => properties.GetValueOrDefault(key) as string;

    private static bool Is<T>(PropertyTable properties, string key) => properties.GetValueOrDefault(key) is T;
}
