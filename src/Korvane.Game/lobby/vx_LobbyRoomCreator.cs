using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The lobby's room maker: cycles through the maps, the modes the map allows, the mode's player counts, goals and
/// time limits, the lobby's ping limits, bots, friendly fire, team choice, rounds and the weapon option (every weapon
/// or one type), and makes a room of the rules with the typed name (or "Room" and a number) and an optional password.
/// Its window (<see cref="vx_LobbyRoomCreatorUI"/>) shows the choices and holds what is typed.
/// </summary>
public class vx_LobbyRoomCreator : Component
{
    public const string DefaultRoomPrefix = "Room";

    public enum Option
    {
        Map,
        Mode,
        MaxPlayers,
        Goal,
        Time,
        MaxPing,
        Bots,
        FriendlyFire,
        AutoTeam,
        Rounds,
        Weapon,
    }

    public vx_LobbyRoomCreatorUI? UI;

    /// <summary>The preview card of the chosen map.</summary>
    public vx_VEKTRoomPreview? Preview;

    public int mapIndex;
    public int modeIndex;
    public int maxPlayersIndex;
    public int goalIndex;
    public int timeIndex;
    public int maxPingIndex = 3;
    public bool withBots = true;
    public bool friendlyFire;
    public bool autoTeamSelection = true;
    public RoundStyle roundStyle = RoundStyle.OneMatch;
    public int weaponIndex;

    protected override void OnStarted() => Refresh();

    /// <summary>Steps one option on; a new map or mode starts its own lists from their first entries.</summary>
    public void Next(Option option)
    {
        switch (option)
        {
            case Option.Map:
                mapIndex = Wrap(mapIndex + 1, Maps.Count);
                modeIndex = 0;
                break;
            case Option.Mode:
                modeIndex = Wrap(modeIndex + 1, Modes.Length);
                maxPlayersIndex = goalIndex = timeIndex = 0;
                break;
            case Option.MaxPlayers:
                maxPlayersIndex = Wrap(maxPlayersIndex + 1, Mode?.maxPlayers.Length ?? 0);
                break;
            case Option.Goal:
                goalIndex = Wrap(goalIndex + 1, Mode?.GameGoalsOptions.Length ?? 0);
                break;
            case Option.Time:
                timeIndex = Wrap(timeIndex + 1, Mode?.timeLimits.Length ?? 0);
                break;
            case Option.MaxPing:
                maxPingIndex = Wrap(maxPingIndex + 1, vx_Lobby.Instance?.MaxPing.Length ?? 0);
                break;
            case Option.Bots:
                withBots = !withBots;
                break;
            case Option.FriendlyFire:
                friendlyFire = !friendlyFire;
                break;
            case Option.AutoTeam:
                autoTeamSelection = !autoTeamSelection;
                break;
            case Option.Rounds:
                roundStyle = roundStyle == RoundStyle.OneMatch ? RoundStyle.Rounds : RoundStyle.OneMatch;
                break;
            case Option.Weapon:
                // Option 0 is every weapon; each later one a single type of the game data's list.
                weaponIndex = Wrap(weaponIndex + 1, WeaponTypes.Count + 1);
                break;
        }
        Refresh();
    }

    private static int Wrap(int i, int count) => count > 0 ? i % count : 0;

    private static List<GunType> WeaponTypes => vx_GameData.Instance?.allowedWeaponOnlyOptions ?? [];

    private static List<MapInfo> Maps => vx_GameData.Instance?.AllScenes ?? [];

    private GameModeSettings[] Modes
    {
        get
        {
            if (Maps.Count == 0)
                return [];
            GameModeSettings[] allowed = Maps[Wrap(mapIndex, Maps.Count)].GetAllowedGameModes(vx_GameData.Instance?.gameModes.ToArray()) ?? [];
            List<GameMode> offered = vx_Lobby.Instance?._GameModes ?? [];
            return Array.FindAll(allowed, m => m.isEnabled && offered.Contains(m.gameMode));
        }
    }

    private GameModeSettings? Mode => Modes is { Length: > 0 } modes ? modes[Wrap(modeIndex, modes.Length)] : null;

    /// <summary>The rules as chosen, with the typed name (or a made-up one) and password.</summary>
    public VEKTRoomInfo BuildRoomInfo()
    {
        GameModeSettings? mode = Mode;
        int[] pings = vx_Lobby.Instance?.MaxPing ?? [1000];
        string typed = UI?.roomNameInput?.Text.Trim() ?? string.Empty;
        return new VEKTRoomInfo
        {
            roomName = typed.Length > 0 ? typed : DefaultRoomPrefix + Engine.Random.Range(0, 9999).ToString(CultureInfo.InvariantCulture),
            password = UI?.passwordInput?.Text ?? string.Empty,
            sceneId = Wrap(mapIndex, Maps.Count),
            gameMode = mode?.gameMode ?? GameMode.FFA,
            maxPlayers = Choice(mode?.maxPlayers, maxPlayersIndex, 8),
            goal = Choice(mode?.GameGoalsOptions, goalIndex, VEKTRoomInfo.FallbackGoal),
            time = Choice(mode?.timeLimits, timeIndex, VEKTRoomInfo.FallbackTime),
            maxPing = Choice(pings, maxPingIndex, 1000),
            withBots = withBots && (mode?.supportBots ?? false),
            friendlyFire = friendlyFire,
            autoTeamSelection = autoTeamSelection,
            roundStyle = roundStyle,
            WeaponOption = (byte)Wrap(weaponIndex, WeaponTypes.Count + 1),
        };
    }

    private static int Choice(int[]? options, int index, int fallback) =>
        options is { Length: > 0 } ? options[Wrap(index, options.Length)] : fallback;

    public void Create()
    {
        if (vx_Lobby.Instance is { } lobby)
            lobby.CreateRoom(BuildRoomInfo());
    }

    /// <summary>Shows the rules as chosen in the window.</summary>
    public void Refresh()
    {
        VEKTRoomInfo info = BuildRoomInfo();
        MapInfo? chosen = Maps.Count > 0 ? Maps[info.sceneId] : null;
        string map = chosen?.ShowName ?? string.Empty;
        UI?.Show(info, map, Mode, info.WeaponOption == 0 ? GunType.None : WeaponTypes[info.WeaponOption - 1]);
        Preview?.Show(map, chosen is null ? null : vx_VEKTRoomPreview.PictureOf(chosen));
    }
}
