/*
 * Keeps a cache of row objects in step with the room's player list and the bot roster. Network
 * events, bot events and the slow step all lead to Refresh, which updates the rows that still fit,
 * creates or drops others, shows the tables of the current mode and then sorts them. Rows also
 * call back: one whose team has changed removes itself through RemoveUIBinding during its own
 * update, and Refresh then makes a new one in the right table.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

/// <summary>
/// The framework's scoreboard: a row for every player with a team and every bot of the roster, in the table of its
/// team (one table in a mode without teams), each table ordered by the mode's rule; the number of spectators (players
/// without a team) under them. It updates whenever player or room properties change, a player leaves, the bot
/// roster's statistics change or a bot dies, and every slow step while it shows.
/// </summary>
public class vx_PlayerScoreboard : vx_PlayerScoreboardBase
{
    public bool updateOnEnable = true;
    public bool autoUpdate = true;
    public vx_PlayerScoreboardTable[] TwoTeamScoreboards = [];
    public vx_PlayerScoreboardTable? OneTeamScoreboard;
    public vx_ScoreboardPopUpMenuBase? popUpMenu;
    /// <summary>
    /// The template that the tables copy for each new row. While it is null, Refresh does nothing.
    /// </summary>
    public vx_PlayerScoreboardUI? playerscoreboardUIBinding;
    public Text? SpectatorsCountText;

    /// <summary>The object shown and hidden with the board; the board itself keeps listening while it is hidden.</summary>
    public SceneObject? content;

    /// <summary>
    /// A row belongs to the board only while it is stored here or in _botRows under its own key;
    /// RemoveUIBinding relies on that.
    /// </summary>
    private readonly Dictionary<int, vx_PlayerScoreboardUI> _playerRows = new();
    private readonly Dictionary<VEKTBotProperties, vx_PlayerScoreboardUI> _botRows = new();
    /// <summary>
    /// Scratch lists reused by each refresh: keys are collected first and removed afterwards, so
    /// neither dictionary changes while it is being enumerated.
    /// </summary>
    private readonly List<int> _gone = new();
    private readonly List<VEKTBotProperties> _goneBots = new();
    private Action<RelayPlayer, PropertyTable>? _onPlayerProps;
    private Action<PropertyTable>? _onRoomProps;
    private Action<RelayPlayer>? _onPlayer;
    private Action<string>? _onBotDeath;
    private Action? _onBotStatistics;
    /// <summary>
    /// The count last written to the label. It starts at -1, which no real count equals, so the
    /// first refresh writes the label even for 0 spectators.
    /// </summary>
    private int _spectators = -1;

    /// <summary>The rows of players by actor number.</summary>
    public IReadOnlyDictionary<int, vx_PlayerScoreboardUI> PlayerRows => _playerRows;

    /// <summary>Builds the board into <paramref name="window"/>: two team tables side by side, the single table, the
    /// spectators line and the row menu.</summary>
    public static vx_PlayerScoreboard Build(Transform window, Transform holder)
    {
        // The component goes on the holder because SetActive switches the window off, and a
        // disabled board would drop its subscriptions in OnDisabled.
        var board = holder.SceneObject.AddComponent<vx_PlayerScoreboard>();
        board.content = window.SceneObject;
        // TableOf picks by index, so Team1 must come first. With rows 600 wide the offsets are
        // -310 and 310, which leaves a gap of 20 between the tables.
        board.TwoTeamScoreboards =
        [
            vx_PlayerScoreboardTable.Build(window, Team.Team1, -(vx_PlayerScoreboardUI.Width / 2f + 10f)),
            vx_PlayerScoreboardTable.Build(window, Team.Team2, vx_PlayerScoreboardUI.Width / 2f + 10f),
        ];
        board.OneTeamScoreboard = vx_PlayerScoreboardTable.Build(window, Team.All, 0f);
        board.playerscoreboardUIBinding = vx_PlayerScoreboardUI.BuildTemplate(window);
        board.SpectatorsCountText = HudParts.Label(window, "Spectators", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(400f, 24f), 15,
            TextAnchor.MiddleCenter);
        board.popUpMenu = vx_ScoreboardPopUpMenu.Build(window);
        return board;
    }

    /// <summary>The table a row of that team goes in, by the room's mode.</summary>
    public vx_PlayerScoreboardTable? TableOf(Team team)
    {
        // In a one-team mode the team is ignored. Otherwise a team without a table gives null, and
        // the callers then make no row.
        if (IsOneTeam)
            return OneTeamScoreboard;
        return team switch
        {
            Team.Team1 when TwoTeamScoreboards.Length > 0 => TwoTeamScoreboards[0],
            Team.Team2 when TwoTeamScoreboards.Length > 1 => TwoTeamScoreboards[1],
            _ => null,
        };
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The delegates are kept in fields so that OnDisabled removes the same instances that were
        // added; a lambda written anew there would not match, and the handler would stay
        // subscribed.
        _onPlayerProps ??= (_, _) => Refresh();
        _onRoomProps ??= _ => Refresh();
        _onPlayer ??= _ => Refresh();
        _onBotDeath ??= _ => Refresh();
        vx_RelayCallbacks.PlayerPropertiesUpdate += _onPlayerProps;
        vx_RelayCallbacks.RoomPropertiesUpdate += _onRoomProps;
        vx_RelayCallbacks.PlayerLeftRoom += _onPlayer;
        vx_RelayCallbacks.PlayerEnteredRoom += _onPlayer;
        vx_EventHandler.Bots.onBotDeath += _onBotDeath;
        _onBotStatistics ??= Refresh;
        vx_AIMananger.StatisticsChanged += _onBotStatistics;
        if (updateOnEnable)
            ForceUpdateAll();
    }

    protected override void OnDisabled()
    {
        vx_RelayCallbacks.PlayerPropertiesUpdate -= _onPlayerProps;
        vx_RelayCallbacks.RoomPropertiesUpdate -= _onRoomProps;
        vx_RelayCallbacks.PlayerLeftRoom -= _onPlayer;
        vx_RelayCallbacks.PlayerEnteredRoom -= _onPlayer;
        vx_EventHandler.Bots.onBotDeath -= _onBotDeath;
        vx_AIMananger.StatisticsChanged -= _onBotStatistics;
        base.OnDisabled();
    }

    protected internal override void OnSlowUpdate()
    {
        if (autoUpdate && content != null && content.ActiveInHierarchy)
            Refresh();
    }

    public override void ForceUpdateAll()
    {
        // Rows are destroyed directly, not through RemoveUIBinding, which would remove entries
        // from the dictionary being enumerated. Rebuilding from nothing also puts each row in the
        // table the current mode calls for.
        foreach (vx_PlayerScoreboardUI row in _playerRows.Values)
            DestroyRow(row);
        foreach (vx_PlayerScoreboardUI row in _botRows.Values)
            DestroyRow(row);
        _playerRows.Clear();
        _botRows.Clear();
        Refresh();
    }

    /// <summary>Brings every row up to date: new players and bots get rows, rows of those gone are destroyed, a row
    /// whose player changed team moves to the other table; then each table is ordered.</summary>
    public void Refresh()
    {
        if (playerscoreboardUIBinding == null)
            return;
        RelayPlayer[] players = vx_RelayNetwork.PlayerList;
        int spectators = 0;
        foreach (RelayPlayer player in players)
        {
            Team team = player.GetPlayerTeam();
            if (team == Team.None)
            {
                spectators++;
                // A player who became a spectator loses his row here, as the cleanup below only
                // finds dead rows and players who are no longer in the list.
                if (_playerRows.TryGetValue(player.ActorNumber, out vx_PlayerScoreboardUI? stale))
                    RemoveUIBinding(stale);
                continue;
            }
            // Row.Refresh returns false after a team change. If player 7 goes from Team1 to Team2,
            // his row calls RemoveUIBinding, which removes key 7 and destroys the row; the code
            // below then stores a new row under 7 in Team2's table.
            if (_playerRows.TryGetValue(player.ActorNumber, out vx_PlayerScoreboardUI? row) && row.IsAlive() && row.Refresh())
                continue;
            if (TableOf(team) is { } table)
                _playerRows[player.ActorNumber] = Own((vx_PlayerScoreboardUI)table.Instance(player, playerscoreboardUIBinding));
        }
        _gone.Clear();
        foreach ((int actor, vx_PlayerScoreboardUI row) in _playerRows)
        {
            if (!row.IsAlive() || Array.FindIndex(players, p => p.ActorNumber == actor) < 0)
                _gone.Add(actor);
        }
        foreach (int actor in _gone)
        {
            DestroyRow(_playerRows[actor]);
            _playerRows.Remove(actor);
        }
        // Bot rows must be settled before the sort, which places player and bot rows together.
        RefreshBots();
        ShowTablesByMode();
        SortTables();
        // The count is stored only when there is a label to write, so a label assigned later still
        // gets its text.
        if (spectators != _spectators && SpectatorsCountText != null)
        {
            _spectators = spectators;
            SpectatorsCountText.Value = spectators > 0
                ? string.Format(CultureInfo.InvariantCulture, vx_GameTexts.Spectators, spectators)
                : string.Empty;
        }
    }

    public override void SetActive(bool active, bool enableJoinButtons)
    {
        // Only showing is refused while blocked. Hiding must pass, since the BlockScoreboards
        // setter hides the board through this method.
        if (active && BlockScoreboards)
            return;
        content?.SetActive(active);
        if (active)
            SetActiveByTeamMode(enableJoinButtons);
        else
            SetActiveJoinButtons(false);
    }

    public override void SetActiveByTeamMode(bool enableJoinButtons)
    {
        ShowTablesByMode();
        SetActiveJoinButtons(enableJoinButtons);
    }

    /// <summary>The two team tables in a team mode, the single table otherwise.</summary>
    private void ShowTablesByMode()
    {
        bool one = IsOneTeam;
        foreach (vx_PlayerScoreboardTable table in TwoTeamScoreboards)
            table.SetActive(!one);
        OneTeamScoreboard?.SetActive(one);
    }

    public override void SetActiveByGameState(bool active) => SetActive(active, false);

    public override void SetActiveJoinButtons(bool active)
    {
        foreach (vx_PlayerScoreboardTable table in TwoTeamScoreboards)
            table.SetActiveJoinButton(active && !IsOneTeam);
        OneTeamScoreboard?.SetActiveJoinButton(active && IsOneTeam);
    }

    public override void OnPlayerClicked(RelayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        popUpMenu?.SetTargetPlayer(player).SetActive(true).FilterMenuOptions(new vx_ScoreboardPopUpMenuBase.MenuFilter(player.IsLocal, false));
    }

    public override void ResetJoinButtons()
    {
        foreach (vx_PlayerScoreboardTable table in TwoTeamScoreboards)
            table.ResetJoinButton();
        OneTeamScoreboard?.ResetJoinButton();
    }

    public override bool RemoveUIBinding(vx_PlayerScoreboardUIBase binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (binding is not vx_PlayerScoreboardUI row)
            return false;
        bool held = false;
        // The stored row must be this very object: a row already replaced under the same key must
        // not remove its successor. On false, the leaving row destroys itself.
        if (row.RealPlayer is { } player && _playerRows.TryGetValue(player.ActorNumber, out vx_PlayerScoreboardUI? mine) && mine == row)
            held = _playerRows.Remove(player.ActorNumber);
        else if (row.Bot is { } bot && _botRows.TryGetValue(bot, out vx_PlayerScoreboardUI? botRow) && botRow == row)
            held = _botRows.Remove(bot);
        if (held)
            DestroyRow(row);
        return held;
    }

    /// <summary>
    /// Without a room the board counts as one-team, in line with the FFA fallback in SortTables.
    /// </summary>
    private bool IsOneTeam => vx_RelayNetwork.CurrentRoom is not { } room || room.GetGameMode().IsOneTeamMode();

    private void RefreshBots()
    {
        // Without a manager the roster is empty, so the cleanup below drops all bot rows.
        List<VEKTBotProperties> roster = vx_AIMananger.Instance?.BotsStatistics ?? [];
        foreach (VEKTBotProperties bot in roster)
        {
            if (bot.GameState == BotGameState.Replaced)
                continue;
            if (_botRows.TryGetValue(bot, out vx_PlayerScoreboardUI? row) && row.IsAlive() && row.UpdateBot())
                continue;
            if (TableOf(bot.Team) is { } table)
                _botRows[bot] = Own((vx_PlayerScoreboardUI)table.InstanceBot(bot, playerscoreboardUIBinding!));
        }
        _goneBots.Clear();
        foreach ((VEKTBotProperties bot, vx_PlayerScoreboardUI row) in _botRows)
        {
            // A replaced bot may still be in the roster, so its state is tested as well as its
            // presence.
            if (!row.IsAlive() || bot.GameState == BotGameState.Replaced || !roster.Contains(bot))
                _goneBots.Add(bot);
        }
        foreach (VEKTBotProperties bot in _goneBots)
        {
            DestroyRow(_botRows[bot]);
            _botRows.Remove(bot);
        }
    }

    private void SortTables()
    {
        // Sorting also sets positions and scale. Twenty rows of height 26 need 520; in an area 440
        // high each gets a step of 22.
        GameMode mode = vx_RelayNetwork.CurrentRoom?.GetGameMode() ?? GameMode.FFA;
        foreach (vx_PlayerScoreboardTable table in TwoTeamScoreboards)
            table.Sort(mode);
        OneTeamScoreboard?.Sort(mode);
    }

    private vx_PlayerScoreboardUI Own(vx_PlayerScoreboardUI row)
    {
        // Without this link a click would open no menu, and a row changing team could not take
        // itself out of the dictionaries.
        row.Scoreboard = this;
        return row;
    }

    private static void DestroyRow(vx_PlayerScoreboardUI row)
    {
        if (!row.IsAlive())
            return;
        // Out of every table's order at once; the object itself goes at the end of the frame.
        row.SceneObject.SetActive(false);
        // The table's Sort drops rows whose parent is not its panel, so detaching takes this row
        // out of its list at the next sort.
        row.Transform.SetParent(null, false);
        Destroy(row.SceneObject);
    }
}
