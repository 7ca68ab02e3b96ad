using System.Numerics;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// A capture-the-flag command (<see cref="vx_CaptureOfFlag.CmdState"/> and its neighbours): a flag's new state in a
/// player's name, a drop at a position, a return home, or both flags' states for a late joiner. Only the fields of
/// its command travel; reading takes each field that is there with its type and leaves the rest empty, so the mode
/// decides what a command without them means.
/// </summary>
public readonly record struct FlagEvent : IEventPayload<FlagEvent>
{
    public const string CommandKey = "cmd";
    public const string StateKey = "state";
    public const string TeamKey = "team";
    public const string PlayerKey = "player";
    public const string ViewKey = "viewID";
    public const string PositionKey = "pos";
    public const string Team1StateKey = "f1s";
    public const string Team2StateKey = "f2s";
    public const string Team1CarrierKey = "f1ca";
    public const string Team2CarrierKey = "f2ca";
    public const string Team1PositionKey = "f1p";
    public const string Team2PositionKey = "f2p";
    public const string Team1ReturnKey = "f1r";
    public const string Team2ReturnKey = "f2r";

    public static byte Code => PropertiesKeys.CaptureOfFlagMode;

    public int Command { get; init; }
    /// <summary>The flag's team; only the two playing teams are read.</summary>
    public Team? FlagTeam { get; init; }
    public FlagState? State { get; init; }
    public RelayPlayer? Player { get; init; }
    /// <summary>The view of the player who picked the flag up.</summary>
    public int? ViewId { get; init; }
    public Vector3? Position { get; init; }
    public FlagState? Team1State { get; init; }
    public FlagState? Team2State { get; init; }
    /// <summary>The view of the team 1 flag's carrier, when it is carried.</summary>
    public int? Team1Carrier { get; init; }
    public int? Team2Carrier { get; init; }
    /// <summary>Where the team 1 flag lies, when it is dropped.</summary>
    public Vector3? Team1Position { get; init; }
    public Vector3? Team2Position { get; init; }
    /// <summary>The server instant the dropped team 1 flag returns home.</summary>
    public double? Team1Return { get; init; }
    public double? Team2Return { get; init; }

    public static FlagEvent StateChange(FlagState state, Team team, RelayPlayer? player, int viewId) => new()
    {
        Command = vx_CaptureOfFlag.CmdState, State = state, FlagTeam = team, Player = player, ViewId = viewId,
    };

    public static FlagEvent Drop(Team team, Vector3 position) =>
        new() { Command = vx_CaptureOfFlag.CmdDrop, FlagTeam = team, Position = position };

    public static FlagEvent Return(Team team) => new() { Command = vx_CaptureOfFlag.CmdReturn, FlagTeam = team };

    public static FlagEvent Sync(FlagState team1, int? team1Carrier, FlagState team2, int? team2Carrier) => new()
    {
        Command = vx_CaptureOfFlag.CmdSync, Team1State = team1, Team1Carrier = team1Carrier, Team2State = team2, Team2Carrier = team2Carrier,
    };

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[CommandKey] = Command;
        if (State is { } state) table[StateKey] = state;
        if (FlagTeam is { } team) table[TeamKey] = team;
        if (Player != null) table[PlayerKey] = Player;
        if (ViewId is { } view) table[ViewKey] = view;
        if (Position is { } position) table[PositionKey] = position;
        if (Team1State is { } s1) table[Team1StateKey] = s1;
        if (Team2State is { } s2) table[Team2StateKey] = s2;
        if (Team1Carrier is { } c1) table[Team1CarrierKey] = c1;
        if (Team2Carrier is { } c2) table[Team2CarrierKey] = c2;
        if (Team1Position is { } p1) table[Team1PositionKey] = p1;
        if (Team2Position is { } p2) table[Team2PositionKey] = p2;
        if (Team1Return is { } r1) table[Team1ReturnKey] = r1;
        if (Team2Return is { } r2) table[Team2ReturnKey] = r2;
    }

    /// <summary>False only without a command.</summary>
    public static bool TryRead(PropertyTable table, out FlagEvent payload)
    {
        payload = default;
        if (!table.TryGet(CommandKey, out int command))
            return false;
        payload = new FlagEvent
        {
            Command = command,
            FlagTeam = Read<Team>(table, TeamKey) is { } team && team is Team.Team1 or Team.Team2 ? team : null,
            State = Read<FlagState>(table, StateKey),
            Player = table.TryGetValue(PlayerKey, out object? named) ? named as RelayPlayer : null,
            ViewId = table.TryGet(ViewKey, out int view) ? view : null,
            Position = table.TryGet(PositionKey, out Vector3 position) ? position : null,
            Team1State = Read<FlagState>(table, Team1StateKey),
            Team2State = Read<FlagState>(table, Team2StateKey),
            Team1Carrier = table.TryGet(Team1CarrierKey, out int c1) ? c1 : null,
            Team2Carrier = table.TryGet(Team2CarrierKey, out int c2) ? c2 : null,
            Team1Position = table.TryGet(Team1PositionKey, out Vector3 p1) ? p1 : null,
            Team2Position = table.TryGet(Team2PositionKey, out Vector3 p2) ? p2 : null,
            Team1Return = table.TryGet(Team1ReturnKey, out double r1) ? r1 : null,
            Team2Return = table.TryGet(Team2ReturnKey, out double r2) ? r2 : null,
        };
        return true;
    }

    private static T? Read<T>(PropertyTable table, string key) where T : struct, Enum =>
        table.TryGetValue(key, out object? value) && EnumReader.TryRead(value, out T e) ? e : null;
}
