using Korvane.Platform;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>The roster when this client becomes master: it takes every bot over by the state of its body, fills the
/// slots of players who left on the way and gives their places to players who took a team meanwhile, and answers
/// clients that came in while no master could give them the roster.</summary>
public partial class vx_AIMananger
{
    // Clients this master has sent the roster to on their asking; each is answered once.
    private readonly HashSet<int> _answered = new();

    private void OnMasterClientSwitched(RelayPlayer newMaster)
    {
        if (!newMaster.IsLocal)
        {
            // A client that came in as the old master left has no roster: the new master has not seen it enter.
            if (BotsActive && !HasMasterInfo && View is { ViewId: not 0 } view && vx_RelayNetwork.InRoom)
                view.Call(newMaster, default(BotRosterRequestCall));
            return;
        }
        _answered.Clear();
        TakeOver();
        if (BotsActive && InPlayableRound())
            ReconcileSlots();
        _vacatedSlots.Clear();
    }

    /// <summary>
    /// This client became master: it keeps the slots it mirrored (builds them only when it has none) and takes every
    /// bot of the scene by its body as much as by its record, whose death the old master may have left uncounted: a
    /// bot with a living body is driven from here; a bot whose body fell (or was counted dead) waits for its respawn;
    /// a bot whose body is already gone comes back at once. A second body of one bot is removed.
    /// </summary>
    private void TakeOver()
    {
        if (Team1PlayersSlots.Count == 0 && Team2PlayersSlots.Count == 0)
            SetUpSlots(false);
        FirstSpawnDone = true;
        AllBots.Clear();
        SpawningBots.Clear();
        CancelInvoke(nameof(SpawnPendingBot));
        var fallen = new List<vx_AIShooter>();
        foreach (vx_AIShooter bot in EngineObject.FindAll<vx_AIShooter>())
        {
            if (GetBotStatistics(bot.AIName) is not { } record)
            {
                // A master that never had the roster (it came in as the old one left) adopts the living bots it sees.
                if (bot.IsDeath || bot.AIName.Length == 0 || !BotsActive)
                    continue;
                record = new VEKTBotProperties { Name = bot.AIName, Team = bot.AITeam, ViewID = bot.GetComponent<RelayView>()?.ViewId ?? 0 };
                BotsStatistics.Add(record);
                VerifyTeamAffiliation(record.Name, record.Team);
            }
            int view = bot.GetComponent<RelayView>()?.ViewId ?? 0;
            bool countedDead = record.GameState == BotGameState.Death && record.ViewID == view;
            if (bot.IsDeath || countedDead || AllBots.Exists(b => b.AIName == bot.AIName))
            {
                fallen.Add(bot);
                continue;
            }
            AllBots.Add(bot);
            bot.Init();
            if (record.ViewID != view || record.GameState != BotGameState.Playing)
            {
                record.ViewID = view;
                record.GameState = BotGameState.Playing;
                SendBotStat(bot.AIName, view, BotStatCommand.NewViewId, CallTarget.Others);
            }
        }
        foreach (vx_AIShooter body in fallen)
        {
            if (AllBots.Exists(b => b.AIName == body.AIName) || SpawningBots.Exists(b => b.AIName == body.AIName))
            {
                vx_RelayNetwork.Destroy(body.SceneObject);
                continue;
            }
            if (GetBotStatistics(body.AIName) is { } record)
                record.GameState = BotGameState.Death;
            SpawningBots.Add(body);
            ScheduleRespawn();
        }
        if (BotsActive && InPlayableRound() && vx_VEKT.RoomGameMode.CurrentGameModeData is not { onPlayerDie: GameModeSettings.PlayerDieRule.SpawnAfterRoundFinish })
        {
            foreach (VEKTBotProperties record in BotsStatistics.ToArray())
            {
                if (record.GameState != BotGameState.Replaced && !AllBots.Exists(b => b.AIName == record.Name)
                    && !SpawningBots.Exists(b => b.AIName == record.Name))
                    Respawn(record.Name, record.Team, Team.None);
            }
        }
        UpdateTargetList();
    }

    /// <summary>
    /// The slots against the room's players, after a switch in which no master heard them: a player who took a team
    /// takes a slot there (its bot leaves), a slot whose player is no longer in the room or in that team, or that this
    /// client emptied for a leaver while no master filled it, gets a bot.
    /// </summary>
    private void ReconcileSlots()
    {
        foreach (RelayPlayer player in vx_RelayNetwork.PlayerList)
        {
            Team team = player.GetPlayerTeam();
            if (team != Team.None && !SlotsOf(team).Exists(s => s.Player == player.NickName))
                ReplaceBotWithPlayer(player, team);
        }
        bool oneTeam = isOneTeamMode;
        foreach (Team team in oneTeam ? [Team.Team1] : new[] { Team.Team1, Team.Team2 })
        {
            List<PlayersSlots> slots = SlotsOf(team);
            for (int i = 0; i < slots.Count; i++)
            {
                string nick = slots[i].Player;
                bool vacant = nick.Length == 0 ? slots[i].Bot.Length == 0 && _vacatedSlots.Contains((team, i)) : !InTeam(nick, team, oneTeam);
                if (!vacant)
                    continue;
                if (nick.Length > 0)
                {
                    slots[i].Player = string.Empty;
                    SendBotStat(BotRosterText.Command(team, string.Empty), i, BotStatCommand.SlotToPlayer, CallTarget.Others);
                }
                ReplacePlayerWithBot(nick, oneTeam ? Team.All : team);
            }
        }

        static bool InTeam(string nick, Team team, bool oneTeam) => vx_RelayNetwork.PlayerList.Any(p =>
            p.NickName == nick && (oneTeam ? p.GetPlayerTeam() != Team.None : p.GetPlayerTeam() == team));
    }

    /// <summary>A client asks for the roster it never had (it came in during a switch): the master sends it the
    /// statistics and slots, and each bot's weapon and health, once per client.</summary>
    [RemoteCall]
    private void RequestBotsData(BotRosterRequestCall call, RelayMessageInfo info)
    {
        if (!vx_RelayNetwork.IsMasterClient || !BotsActive || View == null
            || vx_RelayNetwork.CurrentRoom?.GetPlayer(info.SenderActorNumber) is not { IsLocal: false } player)
            return;
        if (!_answered.Add(info.SenderActorNumber))
        {
            Log.Warning($"Actor {info.SenderActorNumber} asked for the bots' roster again; it was sent once.");
            return;
        }
        View.Call(player, new BotRosterCall(GetCompiledBotsData(), BotSyncCommand.Statistics));
        View.Call(player, new BotRosterCall(GetCompiledSlotsData(), BotSyncCommand.Slots));
        foreach (vx_AIShooter bot in EngineObject.FindAll<vx_AIShooter>())
        {
            bot.GetComponent<vx_AIShooterAttack>()?.SendWeaponTo(player);
            bot.GetComponent<vx_AIShooterHealth>()?.SendHealthTo(player);
        }
    }
}
