using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>The two remote calls that keep the bots' statistics and slots alike on every client, and the statistic
/// changes that go through them.</summary>
public partial class vx_AIMananger
{
    /// <summary>Credits a bot's kill on every client (kills +1, score + the kill score) and gives the room's mode
    /// its point: free-for-all to team All, team deathmatch to the bot's team.</summary>
    public static void SetBotKill(string botName)
    {
        if (Instance is not { } roster || roster.GetBotStatistics(botName) is not { } record)
            return;
        roster.SendBotStat(botName, 0, BotStatCommand.Kill, CallTarget.All);
        vx_VEKT.RoomGameMode.SetPointToGameMode(1, GameMode.FFA, Team.All);
        vx_VEKT.RoomGameMode.SetPointToGameMode(1, GameMode.TDM, record.Team);
    }

    /// <summary>Credits a bot's kill assist on every client: one more assist and the assist score.</summary>
    public static void SetBotAssist(string botName) => Instance?.SendBotStat(botName, 1, BotStatCommand.Assist, CallTarget.All);

    /// <summary>A bot died: raises the bots' death event; a bot on its last life leaves the statistics and everyone
    /// gets the master's texts again; otherwise the master counts the death on every client.</summary>
    public static void SetBotDeath(string botName)
    {
        vx_EventHandler.Bots.onBotDeath?.Invoke(botName);
        if (Instance is not { } roster)
            return;
        if (roster.lastLifeBots.Contains(botName) && roster.GameManager?.GetVEKTPlayer(botName) != null)
        {
            roster.RemoveBotInfo(botName, true);
            roster.SyncBotsDataToAllOthers();
            return;
        }
        if (vx_RelayNetwork.IsMasterClient && roster.GetBotStatistics(botName) != null)
            roster.SendBotStat(botName, 0, BotStatCommand.Death, CallTarget.All);
    }

    /// <summary>Adds score to the bot's record on this client only.</summary>
    public static void SetBotScore(string botName, int score)
    {
        if (Instance?.GetBotStatistics(botName) is { } record)
            record.Score += score;
    }

    /// <summary>Sets the view id of the bot's record on this client only.</summary>
    public static void UpdateBotView(vx_AIShooter bot, int viewID)
    {
        if (bot != null && Instance?.GetBotStatistics(bot.AIName) is { } record)
            record.ViewID = viewID;
    }

    /// <summary>Sets the state of the bot's record on this client only.</summary>
    public static void SetBotGameState(vx_AIShooter bot, BotGameState state)
    {
        if (bot != null && Instance?.GetBotStatistics(bot.AIName) is { } record)
            record.GameState = state;
    }

    /// <summary>The master sends both texts to every other client, then raises the bots' initialised event.</summary>
    public void SyncBotsDataToAllOthers()
    {
        if (!vx_RelayNetwork.IsMasterClient || View == null)
            return;
        View.Call(CallTarget.Others, new BotRosterCall(GetCompiledBotsData(), BotSyncCommand.Statistics));
        View.Call(CallTarget.Others, new BotRosterCall(GetCompiledSlotsData(), BotSyncCommand.Slots));
        vx_EventHandler.Bots.onBotsInitializated?.Invoke();
    }

    private void SendBotStat(string data, int value, BotStatCommand cmd, CallTarget target)
    {
        if (View is { ViewId: not 0 } view && vx_RelayNetwork.InRoom)
            view.Call(target, new BotStatCall(data, value, cmd));
        else
            ApplyBotStat(data, value, cmd);
    }

    /// <summary>The master's statistics text (cmd 0) or slots text (cmd 1). Only the master's stamped sender is
    /// heard.</summary>
    [RemoteCall]
    private void SyncAllBotsStats(BotRosterCall call, RelayMessageInfo info)
    {
        string data = call.Data;
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, nameof(SyncAllBotsStats)))
            return;
        switch (call.Command)
        {
            case BotSyncCommand.Statistics:
                BotsStatistics = BotRosterText.ParseStatistics(data);
                foreach (VEKTBotProperties bot in BotsStatistics)
                {
                    if (GameManager is { } manager && manager.GetVEKTPlayer(bot.Name) == null)
                        manager.RegisterVEKTPlayer(new VEKTPlayer { Name = bot.Name, isRealPlayer = false, Team = bot.Team, isAlive = true }, false);
                }
                Events.Value.MasterStats.Raise(BotsStatistics, static (h, list) => h(list));
                HasMasterInfo = true;
                RaiseStatisticsChanged();
                break;
            case BotSyncCommand.Slots:
                ApplySlotsText(data);
                vx_EventHandler.Bots.onBotsInitializated?.Invoke();
                RaiseStatisticsChanged();
                break;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SyncAllBotsStats with the unknown command {0} was ignored.", (int)call.Command));
                break;
        }
    }

    /// <summary>One statistic or slot change, heard only from the master's stamped sender: the master drives the bots
    /// and alone credits their kills and assists, so no other client can add to a bot's record.</summary>
    [RemoteCall]
    private void SyncBotStat(BotStatCall call, RelayMessageInfo info)
    {
        var command = call.Command;
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, StatCallName(command)))
            return;
        ApplyBotStat(call.Data, call.Value, command);
    }

    // The name a refused stat call is logged under, made once per command rather than at every call.
    private static string StatCallName(BotStatCommand command) =>
        (uint)command < (uint)StatCallNames.Length ? StatCallNames[(int)command] : nameof(SyncBotStat) + " " + command;

    private static readonly string[] StatCallNames =
        [.. Enumerable.Range(0, (int)Enum.GetValues<BotStatCommand>().Max() + 1).Select(i => nameof(SyncBotStat) + " " + (BotStatCommand)i)];

    private void ApplyBotStat(string data, int value, BotStatCommand cmd)
    {
        switch (cmd)
        {
            case BotStatCommand.SlotToPlayer:
                if (BotRosterText.TryReadCommand(data, 1, out Team playerTeam, out string[] player)
                    && SlotAt(playerTeam, value) is { } playerSlot)
                {
                    _vacatedSlots.Remove((playerTeam == Team.Team2 ? Team.Team2 : Team.Team1, value));
                    playerSlot.Player = player[0];
                    playerSlot.Bot = string.Empty;
                    RaiseStatisticsChanged();
                }
                return;
            case BotStatCommand.SlotToBot:
                if (!BotRosterText.TryReadCommand(data, 2, out Team botTeam, out string[] bot))
                    return;
                if (!int.TryParse(bot[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int viewId) || bot[0].Length == 0)
                {
                    Log.Warning("A bot slot command with an unreadable view id or no bot name was refused.");
                    return;
                }
                if (SlotAt(botTeam, value) is not { } botSlot)
                    return;
                _vacatedSlots.Remove((botTeam == Team.Team2 ? Team.Team2 : Team.Team1, value));
                botSlot.Player = string.Empty;
                botSlot.Bot = bot[0];
                if (GetBotStatistics(bot[0]) == null)
                    BotsStatistics.Add(new VEKTBotProperties { Name = bot[0], Team = botTeam, ViewID = viewId });
                RaiseStatisticsChanged();
                return;
        }
        if (GetBotStatistics(data) is not { } stats)
            return;
        switch (cmd)
        {
            case BotStatCommand.Kill:
                stats.Kills++;
                stats.Score += vx_GameData.ScoreSettings.ScorePerKill;
                break;
            case BotStatCommand.Death:
                stats.GameState = BotGameState.Death;
                stats.Deaths++;
                break;
            case BotStatCommand.Remove:
                RemoveBot(data);
                break;
            case BotStatCommand.NewViewId:
                stats.ViewID = value;
                stats.GameState = BotGameState.Playing;
                Events.Value.StatUpdate.Raise(stats, static (h, record) => h(record));
                break;
            case BotStatCommand.Assist:
                stats.Assists++;
                stats.Score += vx_GameData.ScoreSettings.ScorePerKillAssist;
                break;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SyncBotStat with the unknown command {0} was ignored.", (byte)cmd));
                return;
        }
        RaiseStatisticsChanged();
    }

    /// <summary>The slot at <paramref name="index"/> of the team's list; none, with a warning, when the list is not
    /// set up or the index is outside it.</summary>
    private PlayersSlots? SlotAt(Team team, int index)
    {
        List<PlayersSlots> slots = SlotsOf(team);
        if (slots.Count == 0)
        {
            Log.Warning("Team slots has not been setup yet.");
            return null;
        }
        if (index < 0 || index >= slots.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A bot slot index {0} outside the {1} slots of {2} was refused.", index, slots.Count, team));
            return null;
        }
        return slots[index];
    }
}
