using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>
/// Bots arriving one at a time in a team deathmatch room with bots. <see cref="Prepare"/> keeps the roster's first
/// spawn from placing bots (it still builds the slots); once the roster's first frame has passed, bots are switched
/// on again and the master adds one bot every few seconds (unscaled time) to the team with fewer members, until
/// players and bots fill the room. Other modes, rooms without bots and clients that are not the master do nothing; a
/// new master goes on with the arrivals.
/// </summary>
[ExecutionOrder(ExecutionRanks.InMatchController)]
public class GameUIBotArrivals : Component
{
    /// <summary>Seconds before the first arrival, drawn uniformly between X and Y.</summary>
    public Vector2 firstDelay = new(2f, 5f);

    /// <summary>Seconds between arrivals, drawn uniformly between X and Y for each arrival.</summary>
    public Vector2 arrivalInterval = new(2f, 5f);

    /// <summary>The roster, found in <see cref="Prepare"/>.</summary>
    public vx_AIMananger? manager;

    /// <summary><see cref="Prepare"/> has taken over the roster's first spawn.</summary>
    public bool prepared;

    /// <summary>The roster's bots are on again and arrivals run.</summary>
    public bool restored;

    /// <summary>Unscaled time of the next arrival.</summary>
    public float nextArrival;

    /// <summary>Bots that arrived through this component on this client.</summary>
    public int Arrivals { get; private set; }

    /// <summary>
    /// The team a bot arrives in: with both teams below <paramref name="capacity"/> the smaller one, ties going to
    /// Team1 when <paramref name="randomAlpha"/> is below 0.5; with one team below it that team; None when both are full.
    /// </summary>
    public static Team NextTeam(int alpha, int bravo, int capacity, float randomAlpha)
    {
        bool alphaRoom = alpha < capacity, bravoRoom = bravo < capacity;
        if (alphaRoom && bravoRoom)
        {
            if (alpha != bravo)
                return alpha < bravo ? Team.Team1 : Team.Team2;
            return randomAlpha < 0.5f ? Team.Team1 : Team.Team2;
        }
        if (alphaRoom)
            return Team.Team1;
        return bravoRoom ? Team.Team2 : Team.None;
    }

    /// <summary>Once, in a team deathmatch room with bots and a roster: switches the roster's bots off so its first
    /// spawn places none. Runs before the roster's first frame (this component starts earlier).</summary>
    public void Prepare()
    {
        manager = vx_AIMananger.Instance;
        if (prepared || manager == null || vx_RelayNetwork.CurrentRoom is not { } room
            || vx_VEKT.RoomGameMode.CurrentGameModeID != GameMode.TDM || !new VEKTRoomInfo(room).withBots)
            return;
        prepared = true;
        manager.BotsActive = false;
    }

    protected override void OnStarted() => Prepare();

    protected override void OnDisabled()
    {
        if (prepared && !restored && manager.IsAlive())
            Restore();
    }

    protected override void OnFrame()
    {
        if (prepared && !restored)
        {
            // The roster's own first frame must have passed with bots off, however the frames fall.
            if (manager.IsAlive() && manager!.Started)
                Restore();
            return;
        }
        if (!restored || !vx_RelayNetwork.IsMasterClient || !manager.IsAlive() || !vx_RelayNetwork.InRoom
            || vx_GameManager.Instance is not { GameFinish: false } || vx_RoomSettings.Instance == null
            || Time.UnscaledTime < nextArrival)
            return;
        nextArrival = Time.UnscaledTime + Draw(arrivalInterval);
        Arrive(manager!);
    }

    private void Restore()
    {
        manager!.BotsActive = true;
        restored = true;
        nextArrival = Time.UnscaledTime + Draw(firstDelay);
    }

    private void Arrive(vx_AIMananger roster)
    {
        RelayRoom room = vx_RelayNetwork.CurrentRoom!;
        RelayPlayer[] players = vx_RelayNetwork.PlayerList;
        int bots = 0, bots1 = 0, bots2 = 0;
        foreach (VEKTBotProperties bot in roster.BotsStatistics)
        {
            if (bot.GameState == BotGameState.Replaced)
                continue;
            bots++;
            if (bot.Team == Team.Team1)
                bots1++;
            else if (bot.Team == Team.Team2)
                bots2++;
        }
        if (bots + players.Length >= room.MaxPlayers)
            return;
        int alpha = players.GetPlayersInTeam(Team.Team1).Length + bots1;
        int bravo = players.GetPlayersInTeam(Team.Team2).Length + bots2;
        Team team = NextTeam(alpha, bravo, Math.Max(1, room.MaxPlayers / 2), Engine.Random.Value);
        if (team == Team.None || roster.SpawnBot(null, team) is not { } arrived)
            return;
        Arrivals++;
        roster.SyncBotsDataToAllOthers();
        vx_KillFeedBase.Instance?.SendMessageEvent(arrived.AIName + " " + "Joined to " + " " + team.GetTeamName(), false);
    }

    private float Draw(Vector2 range) => Engine.Random.Range(range.X, range.Y);
}
