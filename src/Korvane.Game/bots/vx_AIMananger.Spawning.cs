using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>The roster's bots on the master: spawning, death and respawn, players taking and leaving slots, and
/// taking the bots over when this client becomes master.</summary>
public partial class vx_AIMananger
{
    /// <summary>Dead bots waiting for their respawn, oldest first (master).</summary>
    public List<vx_AIShooter> SpawningBots = new();

    /// <summary>Live bots (master).</summary>
    public List<vx_AIShooter> AllBots = new();

    // Slots this client emptied for players who left while another client was master; the next master fills those
    // still free, as the master it replaced would have.
    private readonly HashSet<(Team Team, int Index)> _vacatedSlots = new();

    // Names of bots that left the roster this match (kept on every client, so a new master knows them too): a new
    // bot never takes the name of one whose removal may still be on its way to a client.
    private readonly HashSet<string> _departedNames = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The live bot with that view id; none without a roster or such a bot.</summary>
    public static vx_AIShooter? GetBot(int viewID)
    {
        if (Instance is not { } roster)
            return null;
        foreach (vx_AIShooter bot in roster.AllBots)
        {
            if (bot.IsAlive() && bot.GetComponent<RelayView>() is { } view && view.ViewId == viewID)
                return bot;
        }
        return null;
    }

    /// <summary>The live bots (master); an empty list without a roster.</summary>
    public static List<vx_AIShooter> GetAllBotsInstanced() => Instance?.AllBots ?? new List<vx_AIShooter>();

    /// <summary>The master builds the slots from the players already in their teams and, when bots are active,
    /// spawns one bot for every slot without a player: Team1 first, then Team2.</summary>
    public void FirstSpawn()
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        SetUpSlots(true);
        FirstSpawnDone = true;
        if (!BotsActive)
            return;
        bool oneTeam = isOneTeamMode;
        SpawnForEmptySlots(Team1PlayersSlots, oneTeam ? Team.All : Team.Team1);
        if (!oneTeam)
            SpawnForEmptySlots(Team2PlayersSlots, Team.Team2);

        void SpawnForEmptySlots(List<PlayersSlots> slots, Team team)
        {
            int empty = slots.Count(s => s.Player.Length == 0);
            for (int i = 0; i < empty; i++)
                SpawnBot(null, team);
        }
    }

    /// <summary>
    /// Spawns a bot as a room object (master only). Without <paramref name="agent"/> a new bot for
    /// <paramref name="team"/>: a new name, a statistics record and the team's first free slot; none when the team has
    /// no free slot. With an agent its respawn under the same name and team; when the bot's team has no slot for it the
    /// bot leaves the roster on every client and none is returned.
    /// </summary>
    public vx_AIShooter? SpawnBot(vx_AIShooter? agent, Team team)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return null;
        if (agent != null)
            return Respawn(agent.AIName, agent.AITeam, team);
        if (!HasSpaceInTeamForBot(team))
        {
            Log.Warning($"No free slot in {team} for a new bot.");
            return null;
        }
        var taken = new List<string?>();
        taken.AddRange(BotsStatistics.Select(b => b.Name));
        taken.AddRange(_departedNames);
        taken.AddRange(vx_RelayNetwork.PlayerList.Select(p => p.NickName));
        string name = BotProfiles.ChooseName(taken);
        vx_SpawnPointManagerBase? points = vx_SpawnPointManagerBase.Instance;
        vx_SpawnPointBase? point = points?.GetSequentialSpawnPoint(team);
        if (!isOneTeamMode)
            point = points?.GetSpawnPointForTeam(team);
        return SpawnBody(name, team, team, point, respawn: false);
    }

    /// <summary>A new body for the bot of that name and team (master); when its team has no slot for it the bot leaves
    /// the roster on every client and none is returned.</summary>
    private vx_AIShooter? Respawn(string name, Team botTeam, Team asked)
    {
        if (botTeam == Team.None)
            Log.Error("bot " + name + " has not team");
        if (!VerifyTeamAffiliation(name, botTeam))
        {
            SendBotStat(name, 0, BotStatCommand.Remove, CallTarget.All);
            return null;
        }
        return SpawnBody(name, botTeam, asked, vx_SpawnPointManagerBase.Instance?.GetSpawnPointForTeam(botTeam), respawn: true);
    }

    private vx_AIShooter? SpawnBody(string name, Team botTeam, Team asked, vx_SpawnPointBase? point, bool respawn)
    {
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        point?.GetSpawnPosition(out position, out rotation);
        position = vx_Hook.ApplyFilters(vx_Hook.Filter_BotSpawnPosition, position);
        object?[] own = BotProfiles.Append([name, botTeam]);
        object?[] data = vx_Hook.ApplyFilters(vx_Hook.Filter_BotNetInstanceData, (object?)own) as object?[] ?? own;
        string template = vx_PlayerSelector.GetBotForTeam(botTeam, name);
        if (vx_Hook.ApplyFilters(vx_Hook.Filter_BotSpawnPrefab, (object?)new object?[] { template, asked }) is object?[] { Length: > 0 } chosen
            && chosen[0] is string replaced)
            template = replaced;
        SceneObject? body = RelayNetwork.InstantiateForRoom(template, position, rotation, 0, data);
        if (body?.GetComponent<vx_AIShooter>() is not { } bot || body.GetComponent<RelayView>() is not { } view)
        {
            if (body != null)
                vx_RelayNetwork.Destroy(body);
            Log.Error($"The bot template {template} could not be built as a bot.");
            return null;
        }
        bot.AIName = name;
        bot.AITeam = botTeam;
        if (respawn)
        {
            if (GetBotStatistics(name) is { } record)
            {
                record.ViewID = view.ViewId;
                record.GameState = BotGameState.Playing;
            }
            SendBotStat(name, view.ViewId, BotStatCommand.NewViewId, CallTarget.Others);
        }
        else
        {
            BotsStatistics.Add(new VEKTBotProperties { Name = name, Team = botTeam, ViewID = view.ViewId });
            VerifyTeamAffiliation(name, botTeam);
        }
        bot.Init();
        AddUnclaimed(bot.GetComponent<vx_AIShooterReferences>()?.BotAimTarget);
        AllBots.Add(bot);
        UpdateTargetList();
        RaiseStatisticsChanged();
        return bot;
    }

    /// <summary>Called by a bot's health when it dies (master): the bot waits for its respawn, which comes after the
    /// core settings' respawn time when the mode respawns after a delay, else at the next round.</summary>
    public void OnBotDeath(vx_AIShooter agent, vx_PlayerReferencesCommon? killer)
    {
        ArgumentNullException.ThrowIfNull(agent);
        AllBots.Remove(agent);
        // A dead body is nobody's target any more.
        if (agent.GetComponent<vx_AIShooterReferences>()?.BotAimTarget is { } aim)
            _nonTargetedBots.Remove(aim);
        foreach (vx_AIShooter bot in AllBots)
        {
            if (bot.IsAlive())
                bot.CheckTargets();
        }
        if (!SpawningBots.Contains(agent))
            SpawningBots.Add(agent);
        if (GetBotStatistics(agent.AIName) is { } record)
            record.GameState = BotGameState.Death;
        UpdateTargetList();
        ScheduleRespawn();
    }

    private void ScheduleRespawn()
    {
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is not { onPlayerDie: GameModeSettings.PlayerDieRule.SpawnAfterRoundFinish })
            Invoke(nameof(SpawnPendingBot), vx_GameData.CoreSettings.PlayerRespawnTime);
    }

    /// <summary>Respawns the oldest dead bot and destroys its old body. Each death schedules one call, so a dead bot
    /// whose body is already gone only spends its own call.</summary>
    private void SpawnPendingBot()
    {
        if (SpawningBots.Count == 0)
            return;
        vx_AIShooter first = SpawningBots[0];
        SpawningBots.RemoveAt(0);
        if (!first.IsAlive() || !vx_RelayNetwork.IsMasterClient)
            return;
        SpawnBot(first, Team.None);
        if (first.IsAlive())
            vx_RelayNetwork.Destroy(first.SceneObject);
    }

    /// <summary>Brings every bot back at a new round (master): with <paramref name="forcedRespawn"/> live bots return
    /// to a spawn point of their team; bots whose body is gone and dead bots get a new body.</summary>
    public void RespawnAllBots(bool forcedRespawn)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        for (int i = AllBots.Count - 1; i >= 0; i--)
        {
            vx_AIShooter bot = AllBots[i];
            if (!bot.IsAlive())
            {
                AllBots.RemoveAt(i);
                SpawnBot(bot, Team.None);
            }
            else if (forcedRespawn)
            {
                RespawnInPlace(bot);
            }
        }
        CancelInvoke(nameof(SpawnPendingBot));
        for (int i = SpawningBots.Count - 1; i >= 0; i--)
        {
            vx_AIShooter bot = SpawningBots[i];
            SpawningBots.RemoveAt(i);
            if (!bot.IsAlive())
                continue;
            SpawnBot(bot, Team.None);
            if (bot.IsAlive())
                vx_RelayNetwork.Destroy(bot.SceneObject);
        }
    }

    private void RespawnInPlace(vx_AIShooter bot)
    {
        if (vx_SpawnPointManagerBase.Instance?.GetSpawnPointForTeam(bot.AITeam) is { } point)
        {
            point.GetSpawnPosition(out Vector3 position, out Quaternion rotation);
            bot.Transform.SetPositionAndRotation(position, rotation);
        }
        if (GetBotStatistics(bot.AIName) is { } record)
            record.GameState = BotGameState.Playing;
    }

    /// <summary>Removes every trace of the bot on this client: its entries in both lists, its slot, its actor and
    /// statistics records; on the master its bodies are destroyed too.</summary>
    private void RemoveBot(string botName)
    {
        var bodies = new List<vx_AIShooter>();
        Collect(AllBots);
        Collect(SpawningBots);
        if (vx_RelayNetwork.IsMasterClient)
        {
            foreach (vx_AIShooter bot in bodies)
            {
                if (bot.IsAlive())
                    vx_RelayNetwork.Destroy(bot.SceneObject);
            }
        }
        foreach (PlayersSlots slot in Team1PlayersSlots.Concat(Team2PlayersSlots))
        {
            if (slot.Bot == botName)
                slot.Bot = string.Empty;
        }
        GameManager?.UnregisterVEKTPlayer(botName);
        RemoveBotInfo(botName, true);

        void Collect(List<vx_AIShooter> list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].IsAlive() || list[i].AIName == botName)
                {
                    if (list[i].AIName == botName)
                        bodies.Add(list[i]);
                    list.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>With <paramref name="remove"/> the bot's statistics record, actor record and last-life mark go;
    /// otherwise the bot is marked as on its last life.</summary>
    public void RemoveBotInfo(string botName, bool remove)
    {
        if (!remove)
        {
            if (!lastLifeBots.Contains(botName))
                lastLifeBots.Add(botName);
            return;
        }
        if (BotsStatistics.RemoveAll(b => b.Name == botName) > 0)
            _departedNames.Add(botName);
        GameManager?.UnregisterVEKTPlayer(botName);
        lastLifeBots.Remove(botName);
    }

    private void OnPlayerPropertiesUpdate(RelayPlayer player, PropertyTable changed)
    {
        if (!BotsActive || !vx_RelayNetwork.IsMasterClient || !changed.ContainsKey(PropertiesKeys.PlayerTeam))
            return;
        Team team = player.GetPlayerTeam();
        if (team != Team.None)
            ReplaceBotWithPlayer(player, team);
    }

    /// <summary>The player takes the first slot of the team without a player, and the bot that held it leaves the
    /// roster on every client; nothing when the player already holds a slot there or none is left.</summary>
    public void ReplaceBotWithPlayer(RelayPlayer player, Team team)
    {
        ArgumentNullException.ThrowIfNull(player);
        List<PlayersSlots> slots = SlotsOf(team);
        string nick = player.NickName;
        if (slots.Exists(s => s.Player == nick))
            return;
        int index = slots.FindIndex(s => s.Player.Length == 0);
        if (index < 0)
            return;
        string bot = slots[index].Bot;
        if (bot.Length > 0 && GetBotStatistics(bot) != null)
            SendBotStat(bot, 0, BotStatCommand.Remove, CallTarget.All);
        slots[index].Player = nick;
        slots[index].Bot = string.Empty;
        SendBotStat(BotRosterText.Command(team == Team.Team2 ? Team.Team2 : Team.Team1, nick), index, BotStatCommand.SlotToPlayer,
            CallTarget.Others);
        Log.Info(bot.Length > 0 ? $"The bot {bot} gave its place to {nick}." : $"{nick} takes a free place.");
        if (!isOneTeamMode)
            ReleaseOtherTeamSlot(nick, team == Team.Team2 ? Team.Team1 : Team.Team2);
    }

    /// <summary>A player who changed team gives up the place held in the old team, on every client, and a bot takes
    /// it as when a player leaves; otherwise that team would keep a place for someone who is not in it.</summary>
    private void ReleaseOtherTeamSlot(string nick, Team oldTeam)
    {
        int index = SlotsOf(oldTeam).FindIndex(s => s.Player == nick);
        if (index < 0)
            return;
        SlotsOf(oldTeam)[index].Player = string.Empty;
        SendBotStat(BotRosterText.Command(oldTeam, string.Empty), index, BotStatCommand.SlotToPlayer, CallTarget.Others);
        if (InPlayableRound())
            ReplacePlayerWithBot(nick, oldTeam);
    }

    private void OnPlayerLeftRoom(RelayPlayer player)
    {
        if (!BotsActive || !InPlayableRound())
            return;
        Team team = player.GetPlayerTeam();
        int index = SlotsOf(team).FindIndex(s => s.Player == player.NickName);
        if (index < 0)
            return;
        SlotsOf(team)[index].Player = string.Empty;
        if (vx_RelayNetwork.IsMasterClient)
            ReplacePlayerWithBot(player.NickName, team);
        else
            _vacatedSlots.Add((team == Team.Team2 ? Team.Team2 : Team.Team1, index));
    }

    /// <summary>The master fills the slot a player left with a new bot and tells everyone.</summary>
    private void ReplacePlayerWithBot(string player, Team team)
    {
        if (SpawnBot(null, team) is not { } bot)
            return;
        int slot = SlotsOf(team).FindIndex(s => s.Bot == bot.AIName);
        int viewId = bot.GetComponent<RelayView>()?.ViewId ?? 0;
        SendBotStat(BotRosterText.Command(team, bot.AIName, viewId.ToString(System.Globalization.CultureInfo.InvariantCulture)), slot,
            BotStatCommand.SlotToBot, CallTarget.Others);
        vx_KillFeedBase.Instance?.SendMessageEvent(isOneTeamMode
            ? bot.AIName + " " + vx_GameTexts.JoinedInMatch
            : bot.AIName + " " + "Joined to " + " " + team.GetTeamName(), false);
        Log.Info("<color=blue>Bot " + bot.AIName + " has replace the player " + player + ".</color>");
    }

    private void OnPlayerEnteredRoom(RelayPlayer player)
    {
        if (!vx_RelayNetwork.IsMasterClient || player.IsLocal || !BotsActive || View == null)
            return;
        View.Call(player, new BotRosterCall(GetCompiledBotsData(), BotSyncCommand.Statistics));
        View.Call(player, new BotRosterCall(GetCompiledSlotsData(), BotSyncCommand.Slots));
    }
}
