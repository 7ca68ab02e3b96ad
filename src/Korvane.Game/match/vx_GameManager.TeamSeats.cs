using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// Team seats: in a team mode the server arbitrates the places of each team. A player who joins writes both seat
/// lists with their expected values; when two players choose at once, one write wins and the other is refused, and
/// the loser counts again with the winner's seat and takes what the admission rule then gives. So a team's cap holds.
/// </summary>
public partial class vx_GameManager
{
    private const int MaxSeatAttempts = 5;

    private Team _seatPreferred = Team.None;
    private Team _seatClaim = Team.None;
    private int _seatAttempts;
    private Action<RelayOperation, RelayError, string>? _onOperationFailed;
    private RelayClient? _seatClient;

    /// <summary>A seat claim waits for the server's answer.</summary>
    public bool IsClaimingSeat => _seatClaim != Team.None;

    /// <summary>The actor numbers in a team's seats; none outside a room or for a list that is not there.</summary>
    public static int[] GetTeamSeats(Team team)
    {
        string key = team == Team.Team1 ? MatchRoomOptions.Team1SeatsKey : MatchRoomOptions.Team2SeatsKey;
        return vx_RelayNetwork.CurrentRoom is { } room && room.CustomProperties.TryGet(key, out int[] seats) && seats != null ? seats : [];
    }

    /// <summary>Each team's count among <paramref name="players"/>: a player's "Team" property, or, while it has
    /// none, the seat it claimed.</summary>
    private static (int Team1, int Team2) CountTeams(RelayPlayer[] players)
    {
        int[] seats1 = GetTeamSeats(Team.Team1), seats2 = GetTeamSeats(Team.Team2);
        int team1 = 0, team2 = 0;
        foreach (RelayPlayer p in players)
        {
            Team team = p.GetPlayerTeam();
            if (team == Team.None)
                team = Array.IndexOf(seats1, p.ActorNumber) >= 0 ? Team.Team1 : Array.IndexOf(seats2, p.ActorNumber) >= 0 ? Team.Team2 : Team.None;
            if (team == Team.Team1)
                team1++;
            else if (team == Team.Team2)
                team2++;
        }
        return (team1, team2);
    }

    /// <summary>Seats are claimed in a team mode in a room that declared them writable by every player.</summary>
    private bool UsesTeamSeats() =>
        !isOneTeamMode && vx_RelayNetwork.InRoom
        && Array.IndexOf(vx_RelayNetwork.CurrentRoom?.CompareAndSetKeys ?? [], MatchRoomOptions.Team1SeatsKey) >= 0;

    /// <summary>Writes the seats with this player in <paramref name="team"/> only (and without players who left),
    /// expecting the lists as this client last saw them.</summary>
    private void ClaimSeat(Team preferred, Team team)
    {
        RelayRoom room = vx_RelayNetwork.CurrentRoom!;
        int me = vx_RelayNetwork.LocalPlayer!.ActorNumber;
        WatchRefusals();
        _seatPreferred = preferred;
        _seatClaim = team;
        int[] Seated(Team t)
        {
            var kept = new List<int>();
            foreach (int actor in GetTeamSeats(t))
            {
                if (actor != me && room.GetPlayer(actor) is { IsInactive: false })
                    kept.Add(actor);
            }
            if (t == team)
                kept.Add(me);
            return kept.ToArray();
        }
        var seats = new PropertyTable
        {
            [MatchRoomOptions.Team1SeatsKey] = Seated(Team.Team1),
            [MatchRoomOptions.Team2SeatsKey] = Seated(Team.Team2),
        };
        var expected = new PropertyTable
        {
            [MatchRoomOptions.Team1SeatsKey] = room.CustomProperties[MatchRoomOptions.Team1SeatsKey],
            [MatchRoomOptions.Team2SeatsKey] = room.CustomProperties[MatchRoomOptions.Team2SeatsKey],
        };
        if (!room.SetProperties(seats, expected))
            _seatClaim = Team.None;
    }

    public void OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (_seatClaim == Team.None || Joined
            || (!changed.ContainsKey(MatchRoomOptions.Team1SeatsKey) && !changed.ContainsKey(MatchRoomOptions.Team2SeatsKey)))
            return;
        if (vx_RelayNetwork.LocalPlayer is not { } local || Array.IndexOf(GetTeamSeats(_seatClaim), local.ActorNumber) < 0)
            return;
        Team team = _seatClaim;
        _seatClaim = Team.None;
        CompleteJoin(team);
    }

    /// <summary>A refused claim: another player's write came first, and its seat has arrived before the refusal, so
    /// counting again sees it.</summary>
    private void OnOperationFailed(RelayOperation operation, RelayError error, string message)
    {
        if (_seatClaim == Team.None || operation != RelayOperation.SetProperties || error != RelayError.ExpectedValueMismatch
            || !EngineObject.IsAlive(this))
            return;
        _seatClaim = Team.None;
        if (++_seatAttempts >= MaxSeatAttempts)
        {
            Log.Warning("The team seat could not be claimed after " + MaxSeatAttempts + " attempts.");
            return;
        }
        TryJoinTeam(_seatPreferred);
    }

    private void WatchRefusals()
    {
        RelayClient? client = Engine.GetSystem<RelayNetworkSystem>()?.Client;
        if (client == _seatClient)
            return;
        _onOperationFailed ??= OnOperationFailed;
        if (_seatClient != null)
            _seatClient.OperationFailed -= _onOperationFailed;
        _seatClient = client;
        if (client != null)
            client.OperationFailed += _onOperationFailed;
    }

    private void StopWatchingRefusals()
    {
        if (_seatClient != null && _onOperationFailed != null)
            _seatClient.OperationFailed -= _onOperationFailed;
        _seatClient = null;
    }
}
