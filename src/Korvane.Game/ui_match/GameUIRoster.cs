/*
 * Refresh drives the whole class: it collects a Row per player and bot, has StableRank order them,
 * publishes the result as Players and then pushes it into the scene through Bind, Side and Scores.
 * Bind maps ranked rows onto scene objects and calls Write for those whose content or position
 * changed. The order matters, because TeamFullNotice, reached through Side, counts the Players
 * just stored. No timer or frame callback runs here, so the lists stay as they are until other
 * code calls Refresh, ShowTeamFullNotice or Bind.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using VEKT.Runtime.AI;

namespace Korvane.GameUI;

/// <summary>
/// The one source of every player list of the in-match interface: a row per player of the room and per bot of the
/// roster, ranked by kills in an order that does not jump between refreshes, written into the heads-up team strips,
/// team selection, the pause panel's teams view, the held scoreboard, the results and the chat's player lists; plus
/// the team scores, the scoreboard's footer and team selection's team-full notice. Row objects are grown from the
/// first one of each list and reused; unchanged _rows and hidden lists are not rewritten.
/// </summary>
public class GameUIRoster : Component
{
    /// <summary>One listed player or bot.</summary>
    public sealed record Row(string id, string name, Team team, int kills, int assists, int deaths, int score, int ping,
        bool bot, bool local, bool alive);

    /// <summary>
    /// Stands in for a value that is not known or does not apply, such as a bot's ping, a ping of
    /// -1 or a map index outside the list.
    /// </summary>
    public const string Dash = "\u2014";

    public const string AlphaStrip = "HUDCanvas/MatchInfo/MatchStatus/AlphaPlayers";
    public const string BravoStrip = "HUDCanvas/MatchInfo/MatchStatus/BravoPlayers";
    public const string AlphaScore = "HUDCanvas/MatchInfo/MatchStatus/AlphaScoreBackground/AlphaScore";
    public const string BravoScore = "HUDCanvas/MatchInfo/MatchStatus/BravoScoreBackground/BravoScore";
    public const string ChatAll = "InteractiveCanvas/ChatPanel/ChatWindow/Body/Players/AllPlayers/Viewport/Content";
    public const string ChatTeam = "InteractiveCanvas/ChatPanel/ChatWindow/Body/Players/TeammatePlayers/Viewport/Content";
    /// <summary>
    /// The trailing slash is relied on here and in Statistics: Side and Scores append child names
    /// directly, and Scores cuts the last character off to find the panel itself.
    /// </summary>
    public const string Scoreboard = "InteractiveCanvas/ScoreboardPanel/ScoreboardContent/";
    public const string Statistics = "InteractiveCanvas/ResultsPanel/ResultsWindow/StatisticsContent/";

    /// <summary>Players a team holds outside a room.</summary>
    public const int OfflineCapacity = 5;

    private GameUIController? _owner;
    /// <summary>
    /// Row objects of each list by node path, gathered the first time Bind finds that list visible;
    /// index 0 is the template that further rows are copied from.
    /// </summary>
    private readonly Dictionary<string, List<Transform>> _rows = new(StringComparer.Ordinal);
    /// <summary>
    /// What each row object was last given and at which index. Bind uses it to skip unchanged rows,
    /// and Clicked uses it to learn whom a row stands for.
    /// </summary>
    private readonly Dictionary<Transform, (Row Row, int Position)> _shownRows = new();
    /// <summary>
    /// Index of each row id in the last ranking, which breaks ties between equal kills in the next
    /// one.
    /// </summary>
    private readonly Dictionary<string, int> _previousOrder = new(StringComparer.Ordinal);
    /// <summary>
    /// The team whose refusal is being shown, or Team.None when there is none.
    /// </summary>
    private Team _rejectedTeam = Team.None;

    /// <summary>The ranked _rows of the last refresh.</summary>
    public IReadOnlyList<Row> Players { get; private set; } = [];

    /// <summary>A row with a button of its own was clicked; it gets the row shown there at that moment.</summary>
    public Action<Row>? RowClicked { get; set; }

    /// <summary>
    /// Row objects already examined for a button, so that each gets at most one click listener
    /// however often its list is bound.
    /// </summary>
    private readonly HashSet<Transform> _clickableRows = new();

    protected override void OnCreated() => _owner = GetComponent<GameUIController>();

    public static Color TeamColor(Team team) => team switch
    {
        Team.Team1 => new Color(0f, 0.72f, 0.9f, 1f),
        Team.Team2 => new Color(1f, 0.4f, 0f, 1f),
        _ => new Color(0.5f, 0.5f, 0.5f, 1f),
    };

    /// <summary>
    /// Storing the team does not guarantee a notice: the refresh shows it if the team still counts
    /// as full and team selection is the current panel.
    /// </summary>
    public void ShowTeamFullNotice(Team team)
    {
        _rejectedTeam = team;
        Refresh();
    }

    /// <summary>
    /// Resets the state without touching the scene; a visible notice goes away at the next Refresh
    /// made while team selection is the current panel.
    /// </summary>
    public void ClearTeamFullNotice() => _rejectedTeam = Team.None;

    /// <summary>
    /// Joined: every team but the own one. Not joined: the team holds as many other human players as a team's share of
    /// the room (half its places, at least one; <see cref="OfflineCapacity"/> outside a room). Bots never count.
    /// </summary>
    public bool TeamIsFull(Team team)
    {
        if (vx_GameManager.Joined)
            return team != (_owner?.LocalTeam ?? Team.None);
        // A room for 10 gives each team 5 places and one for 7 gives 3, as the division rounds
        // down. A room for 1 would give 0, which would make an empty team full, hence the minimum
        // of 1.
        int capacity = vx_RelayNetwork.CurrentRoom is { } room ? Math.Max(1, room.MaxPlayers / 2) : OfflineCapacity;
        int count = 0;
        foreach (Row row in Players)
        {
            // The local player is left out so that their own place never blocks them from the team
            // they are listed in.
            if (row.team == team && !row.bot && !row.local)
                count++;
        }
        return count >= capacity;
    }

    /// <summary>Orders by kills, highest first; equal kills keep their last positions (new _rows after known ones),
    /// then by id. Score, deaths and assists take no part.</summary>
    public static List<Row> StableRank(IEnumerable<Row> list, IReadOnlyDictionary<string, int> previous)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(previous);
        // With A and B both on 3 kills and B ahead last time, B stays ahead; a newcomer on 3 kills
        // gets int.MaxValue and goes below both. ToList runs the sort at once, which Refresh needs
        // because it clears the dictionary passed as previous right afterwards.
        return list.OrderByDescending(r => r.kills)
            .ThenBy(r => previous.TryGetValue(r.id, out int p) ? p : int.MaxValue)
            .ThenBy(r => r.id, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The player's property under the key when it holds a 32-bit integer, else the fallback.</summary>
    public static int Property(RelayPlayer player, string key, int fallback)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.CustomProperties.TryGetValue(key, out object? value) && value is int n ? n : fallback;
    }

    /// <summary>Alive by the body's health when the record's body carries one, else the record's flag; the fallback
    /// without a record or a body.</summary>
    public static bool ActorAlive(VEKTPlayer? record, bool fallback)
    {
        // The actor can be gone while its record remains, so both are checked before the body is
        // read.
        if (record == null || !record.Actor.IsAlive())
            return fallback;
        if (record.Actor!.SceneObject.GetComponentInChildren<vx_PlayerHealthManagerBase>() is { } health)
            return !health.IsDeath() && health.GetHealth() > 0;
        return record.isAlive;
    }

    public void Refresh()
    {
        if (_owner == null)
            return;
        var made = new List<Row>();
        vx_GameManager? manager = vx_GameManager.Instance;
        if (vx_RelayNetwork.InRoom)
        {
            foreach (RelayPlayer player in vx_RelayNetwork.PlayerList)
                made.Add(PlayerRow(player, manager));
        }
        if (vx_AIMananger.Instance is { } bots)
        {
            foreach (VEKTBotProperties bot in bots.BotsStatistics)
            {
                // A replaced bot or one without a team gets no row, whereas a player without a
                // team is still listed in Players and in the chat's list of everyone.
                if (bot.GameState == BotGameState.Replaced || bot.Team == Team.None)
                    continue;
                VEKTPlayer? record = manager?.OthersActorsInScene.Find(a => !a.isRealPlayer && a.Name == bot.Name);
                // The "b:" prefix keeps a bot named "5" apart from player number 5, whose id is
                // "p:5"; ids must not clash, since the ranking remembers positions by them.
                made.Add(new Row("b:" + bot.Name, bot.Name, bot.Team, bot.Kills, bot.Assists, bot.Deaths, bot.Score, 0, true, false,
                    ActorAlive(record, bot.GameState == BotGameState.Playing)));
            }
        }
        List<Row> ranked = StableRank(made, _previousOrder);
        Players = ranked;
        // Rebuilt from scratch so that those who left lose their place and count as new if they
        // return. The indexer is used because it accepts a repeated id, where Add would throw; the
        // last position wins.
        _previousOrder.Clear();
        for (int i = 0; i < ranked.Count; i++)
            _previousOrder[ranked[i].id] = i;
        List<Row> alpha = ranked.FindAll(r => r.team == Team.Team1);
        List<Row> bravo = ranked.FindAll(r => r.team == Team.Team2);
        // The two strips run in opposite directions: in Alpha's the leader is the last of the
        // shown siblings, in Bravo's the first of them.
        Bind(AlphaStrip, alpha, true, true, false, false);
        Bind(BravoStrip, bravo, true, false, false, false);
        Side("Alpha", alpha, Team.Team1);
        Side("Bravo", bravo, Team.Team2);
        Bind(ChatAll, ranked, false, false, true, false);
        Team local = _owner.LocalTeam;
        // Without a team of their own the local player gets an empty list, rather than one of all
        // the players who have no team either.
        Bind(ChatTeam, local == Team.None ? [] : ranked.FindAll(r => r.team == local), false, false, true, false);
        Scores();
    }

    private Row PlayerRow(RelayPlayer player, vx_GameManager? manager)
    {
        bool local = player.IsLocal;
        bool alive;
        if (local)
        {
            alive = _owner!.IsAlive;
        }
        else
        {
            VEKTPlayer? record = manager?.OthersActorsInScene.Find(a => a.isRealPlayer && a.ActorNumber == player.ActorNumber);
            // A player with no record in the scene counts as alive; with a record but no living
            // body, the record's own flag decides.
            alive = record == null || ActorAlive(record, record.isAlive);
        }
        // The local ping is measured directly, while another player's is read from the property
        // under PingProperty. Offline play or a missing property gives -1, which Write shows as a
        // dash.
        int ping = local ? (vx_RelayNetwork.OfflineMode ? -1 : vx_RelayNetwork.GetPing()) : Property(player, GameUIController.PingProperty, -1);
        return new Row("p:" + player.ActorNumber.ToString(CultureInfo.InvariantCulture), player.NickName, player.GetPlayerTeam(),
            player.GetKills(), player.GetAssists(), player.GetDeaths(), player.GetPlayerScore(), ping, false, local, alive);
    }

    /// <summary>
    /// Feeds one team's rows to the four panels that have a column per side; the side name is part
    /// of each node path and must match the scene.
    /// </summary>
    private void Side(string side, List<Row> list, Team team)
    {
        Bind("InteractiveCanvas/TeamSelection/" + side + "/PlayerList", list, false, false, true, false);
        Bind("InteractiveCanvas/PausePanel/PauseMenuContent/Content/TeamsView/Teams/" + side + "/PlayerList/Content", list, false, false, true, false);
        Bind(Scoreboard + side + "/Players", list, false, false, false, true);
        Bind(Statistics + side + "/Players", list, false, false, false, true);
        TeamFullNotice(side, team);
    }

    private void Scores()
    {
        GameUIView view = _owner!.View;
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        string s1 = (room?.GetRoomScore(Team.Team1) ?? 0).ToString(CultureInfo.InvariantCulture);
        string s2 = (room?.GetRoomScore(Team.Team2) ?? 0).ToString(CultureInfo.InvariantCulture);
        view.Text(AlphaScore, s1);
        view.Text(BravoScore, s2);
        // The heads-up scores above are written on each refresh, while the scoreboard and results
        // headers and footers are skipped when hidden.
        foreach (string prefix in (ReadOnlySpan<string>)[Scoreboard, Statistics])
        {
            if (!view.Find(prefix[..^1]).SceneObject.ActiveInHierarchy)
                continue;
            view.Text(prefix + "Header/AlphaScore", s1);
            view.Text(prefix + "Header/BravoScore", s2);
            (string mode, string map, string region) = Footer();
            view.Text(prefix + "Footer/Mode", mode);
            view.Text(prefix + "Footer/MapName", map);
            view.Text(prefix + "Footer/Region", region);
        }
    }

    private (string Mode, string Map, string Region) Footer()
    {
        if (!GameUIController.HasGameplay || vx_RoomSettings.GetRoomInfo() is not { } info)
            return (Dash, Dash, Dash);
        string mode = info.gameMode == GameMode.TDM ? "Team Deathmatch" : info.gameMode.ToString();
        List<MapInfo>? maps = vx_GameData.Instance?.AllScenes;
        // The scene id is an index into AllScenes and comes from the room, so it is range-checked
        // before use.
        string map = maps != null && info.sceneId >= 0 && info.sceneId < maps.Count ? maps[info.sceneId].ShowName : Dash;
        string code = vx_RelayNetwork.CurrentRegion;
        // Keeps the part before the first slash, so "eu/x" becomes "EU"; a code that is empty or
        // starts with a slash ends up as the dash.
        int slash = code.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
            code = code[..slash];
        return (mode, map, code.Length > 0 ? code.ToUpperInvariant() : Dash);
    }

    private void TeamFullNotice(string side, Team team)
    {
        if (_owner!.CurrentPanel != GameUIController.TeamSelection)
            return;
        Transform notice = _owner.View.Find("InteractiveCanvas/TeamSelection/" + side + "/TeamFullState");
        // Both conditions are tested again on each refresh, so the notice disappears by itself
        // once a place in the refused team is freed.
        bool shown = team == _rejectedTeam && TeamIsFull(team);
        if (notice.SceneObject.ActiveSelf != shown)
            notice.SceneObject.SetActive(shown);
        if (!shown || !UiPath.TryFind(notice, "TeamFullNotice", out Transform box) || box.SceneObject.GetComponentInChildren<Text>(true) is not { } text)
            return;
        // The box is the text's preferred size plus 64 by 40, and the label is stretched over it
        // with insets of 32 at each side and 20 at top and bottom. The insets add up to the same
        // 64 and 40, leaving the label exactly its preferred size.
        var size = new Vector2(text.GetPreferredWidth(), text.GetPreferredHeight(0f));
        box.SceneObject.GetComponent<RectTransform>()!.SizeDelta = size + new Vector2(64f, 40f);
        RectTransform label = text.RectTransform;
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.OffsetMin = new Vector2(32f, 20f);
        label.OffsetMax = new Vector2(-32f, -20f);
    }

    /// <summary>Writes one list: grows its row objects from the first, orders the shown ones and rewrites the changed
    /// ones. A hidden list is skipped; a list without any row object shows nothing.</summary>
    public void Bind(string path, IReadOnlyList<Row> list, bool hud, bool reverse, bool localNameWhite, bool localDataWhite)
    {
        ArgumentNullException.ThrowIfNull(list);
        Transform node = _owner!.View.Find(path);
        // Changes are not queued for a hidden list, so it has to be bound again after it becomes
        // visible.
        if (!node.SceneObject.ActiveInHierarchy)
            return;
        if (!_rows.TryGetValue(path, out List<Transform>? objects))
        {
            objects = new List<Transform>();
            for (int i = 0; i < node.ChildCount; i++)
            {
                Transform child = node.GetChild(i);
                // Heads-up strips take each child as a row; other lists take just the children
                // that hold a text, inactive ones included. This is decided once per path, so a
                // path must be bound with the same flags each time.
                if (hud || child.SceneObject.GetComponentInChildren<Text>(true) != null)
                    objects.Add(child);
            }
            _rows[path] = objects;
        }
        // Destroyed row objects are dropped first, since the copying and ordering below would
        // otherwise work on dead transforms.
        objects.RemoveAll(o => !o.IsAlive());
        while (objects.Count < list.Count && objects.Count > 0)
        {
            Transform first = objects[0];
            objects.Add(SceneObject.Instantiate(first.SceneObject, first.Parent).Transform);
        }
        // Fewer objects than rows remain only when the list had no template to copy; m is then 0.
        int m = Math.Min(list.Count, objects.Count);
        for (int k = 0; k < m; k++)
        {
            // Shown rows are placed from the last to the first. With 5 children and 3 rows,
            // objects 2, 1 and 0 go to indices 4, 3 and 2, so rank order ends the parent and other
            // children come before it; reversed, they go to 0, 1 and 2. Working inwards from one
            // end keeps each move from shifting the rows already placed.
            Transform o = objects[m - 1 - k];
            int index = reverse ? k : node.ChildCount - 1 - k;
            if (o.SiblingIndex != index)
                o.SiblingIndex = index;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            Transform o = objects[i];
            bool active = i < list.Count;
            if (o.SceneObject.ActiveSelf != active)
                o.SceneObject.SetActive(active);
            if (!active)
                continue;
            // Add comes first so that a row without a button is remembered too and not searched
            // again. The listener captures the row object and not the Row, because the object
            // shows different players over time.
            if (_clickableRows.Add(o) && o.SceneObject.GetComponent<Button>() is { } button)
                button.OnClick.AddListener(() => Clicked(o));
            Row row = list[i];
            // Row is a record, so this compares every field by value. The position is compared as
            // well, since the rank number and the crown depend on it even when the player's own
            // figures stay the same.
            if (_shownRows.TryGetValue(o, out var shown) && shown.Position == i && shown.Row == row)
                continue;
            _shownRows[o] = (row, i);
            Write(o, row, i, hud, localNameWhite, localDataWhite);
        }
    }

    private void Clicked(Transform o)
    {
        if (_shownRows.TryGetValue(o, out var shown) && o.SceneObject.ActiveInHierarchy)
            RowClicked?.Invoke(shown.Row);
    }

    /// <summary>
    /// Serves several row layouts: each child is optional, and one that a layout lacks is skipped.
    /// The index is the place within the bound list, so the third player overall who leads Bravo
    /// gets rank 1 and the crown in Bravo's lists.
    /// </summary>
    private static void Write(Transform o, Row row, int i, bool hud, bool localNameWhite, bool localDataWhite)
    {
        Color team = TeamColor(row.team);
        Color c = localDataWhite && row.local ? Color.White : team;
        string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
        Put(o, "Rank", Number(i + 1), c, true);
        // Rich text is off for the name so that tags typed into it appear as plain characters
        // instead of changing the row's look.
        Put(o, "PlayerName", row.name, localNameWhite && row.local ? Color.White : c, false);
        Put(o, "Kills", Number(row.kills), c, true);
        Put(o, "KillsBackground/Kills", Number(row.kills), c, true);
        Put(o, "Assists", Number(row.assists), c, true);
        Put(o, "Deaths", Number(row.deaths), c, true);
        Put(o, "Score", Number(row.score), c, true);
        Put(o, "Ping", row.bot || row.ping < 0 ? Dash : Number(row.ping), c == team ? c : Color.White, true);
        if (UiPath.TryFind(o, "TeamBorder/DeadState", out Transform dead))
            dead.SceneObject.SetActive(!row.alive);
        if (hud && UiPath.TryFind(o, "TeamBorder/Avatar", out Transform avatar))
            avatar.SceneObject.SetActive(row.alive);
        // In a heads-up strip the white border picks out the local player; elsewhere the border
        // takes the row's data colour.
        if (UiPath.TryFind<Image>(o, "TeamBorder", out Image border))
            border.Color = hud && row.local ? Color.White : c;
        if (UiPath.TryFind(o, "Crown", out Transform crown))
        {
            crown.SceneObject.SetActive(i == 0);
            if (crown.SceneObject.GetComponent<Image>() is { } image)
                image.Color = row.local ? Color.White : c;
        }
        if (UiPath.TryFind(o, "LocalPlayerHighlight", out Transform highlight))
            highlight.SceneObject.SetActive(row.local);
    }

    /// <summary>Writes a text child when there is one with a text component; otherwise nothing.</summary>
    public static void Put(Transform o, string childPath, string value, Color colour, bool rich)
    {
        if (!UiPath.TryFind<Text>(o, childPath, out Text text))
            return;
        text.SupportRichText = rich;
        text.Value = value;
        text.Color = colour;
    }
}
