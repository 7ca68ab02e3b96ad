using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

/// <summary>Free-for-all: the player (or bot) with most kills leads; reaching the room's goal ends the round.</summary>
public class vx_FreeForAll : vx_GameModeBase
{
    /// <summary>Every actor of the match, most kills first; reused for each sort.</summary>
    public readonly List<VEKTPlayer> FFAPlayerSort = new();

    private static readonly Comparison<VEKTPlayer> ByKillsDescending = CompareKills;

    public override void Initialize()
    {
        if (IsThisModeActive(GameMode.FFA))
        {
            vx_GameManager.Instance?.SetGameState(MatchState.Starting, true);
            vx_UIReferences.SafeUIInvoke(static () => vx_FreeForAllUI.Instance?.ShowUp());
        }
        else
        {
            vx_UIReferences.SafeUIInvoke(static () => vx_FreeForAllUI.Instance?.Hide());
        }
    }

    public override void OnPlayerPropertiesUpdate(RelayPlayer player, PropertyTable changed)
    {
        if (changed.ContainsKey(PropertiesKeys.PlayerKills))
            CheckScore();
    }

    public override void OnLocalPoint(int points, Team teamToAddPoint) => CheckScore();

    /// <summary>Sorts the actors by kills and ends the round when the best one reached the goal: a player only in an
    /// online room, the best bot in any room.</summary>
    public void CheckScore()
    {
        if (vx_RoomSettings.Instance is not { RoomInfoFetched: true } settings || !SortActors())
            return;
        vx_FreeForAllUI.Instance?.SetScores(FFAPlayerSort[0].Name);
        int goal = settings.GameGoal;
        if (Kills(FFAPlayerSort[0]) >= goal && !vx_RelayNetwork.OfflineMode)
        {
            FinishRound(FinishRoundCause.ScoreReached);
            return;
        }
        if (BestBotAtGoal(goal) != null)
            FinishRound(FinishRoundCause.ScoreReached);
    }

    /// <summary>The actor with most kills now; an empty actor without a match manager.</summary>
    public VEKTPlayer GetBestPlayer() => SortActors() ? FFAPlayerSort[0] : new VEKTPlayer();

    private bool SortActors()
    {
        if (vx_GameManager.Instance is not { } manager)
            return false;
        FFAPlayerSort.Clear();
        FFAPlayerSort.AddRange(manager.OthersActorsInScene);
        FFAPlayerSort.Add(manager.LocalActor);
        FFAPlayerSort.Sort(ByKillsDescending);
        return true;
    }

    /// <summary>The local player wins when he is the best actor himself, not a namesake of it, and no bot reached the
    /// goal.</summary>
    public override bool IsLocalPlayerWinner()
    {
        if (vx_RoomSettings.Instance is { } settings && BestBotAtGoal(settings.GameGoal) is not null)
            return false;
        VEKTPlayer best = GetBestPlayer();
        return best.isRealPlayer && ReferenceEquals(best, vx_GameManager.Instance?.LocalActor);
    }

    /// <summary>There is no draw: the local player wins or loses.</summary>
    public override MatchResult GetMatchResult() => IsLocalPlayerWinner() ? MatchResult.Victory : MatchResult.Defeat;

    public override MatchOverInformation GetMatchOverInformation() => base.GetMatchOverInformation() with
    {
        LocalPlayerScore = vx_RelayNetwork.LocalPlayer.GetKills(),
        WinnerName = GetBestPlayer().Name,
    };

    private static int Kills(VEKTPlayer actor) => actor.GetPlayerPropertie(PropertiesKeys.PlayerKills, 0) is int k ? k : 0;

    /// <summary>Most kills first; equal kills by name, then by view, so that every client names the same leader.</summary>
    private static int CompareKills(VEKTPlayer a, VEKTPlayer b)
    {
        int byKills = Kills(b).CompareTo(Kills(a));
        if (byKills != 0)
            return byKills;
        int byName = string.CompareOrdinal(a.Name, b.Name);
        return byName != 0 ? byName : a.ActorViewID.CompareTo(b.ActorViewID);
    }

    /// <summary>The bot with most kills (a later record winning a tie) when the roster's bots are active and that bot
    /// reached the goal; none otherwise.</summary>
    private static VEKTBotProperties? BestBotAtGoal(int goal)
    {
        if (vx_AIMananger.Instance is not { BotsActive: true } roster || roster.BotsStatistics.Count == 0)
            return null;
        VEKTBotProperties best = roster.BotsStatistics[0];
        foreach (VEKTBotProperties bot in roster.BotsStatistics)
        {
            if (bot.Kills >= best.Kills)
                best = bot;
        }
        return best.Kills >= goal ? best : null;
    }
}
