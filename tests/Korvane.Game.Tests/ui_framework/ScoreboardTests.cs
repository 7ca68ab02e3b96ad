/*
 * Checks the scoreboard's rows and their order, the role tags beside names, and the pause menu's
 * windows. Tests of what spreads between players open several clients in one room, change
 * something on one of them and wait with UntilDelivered until the others show it. Ranking, row
 * layout and the menu need no network and run on a single headless engine. Board and Tables turn a
 * client's scoreboard into plain lines, so that a whole table is compared at once.
 */
using Korvane.Game.Tests.Match;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The framework's scoreboard and pause menu as every client of a match shows them.</summary>
public class ScoreboardTests
{
    /// <summary>
    /// Instance is read inside the client's own In, because all clients share this process and each
    /// has a board of its own.
    /// </summary>
    private static vx_PlayerScoreboard Board(MatchClient c) => c.In(() => (vx_PlayerScoreboard)vx_PlayerScoreboardBase.Instance!);

    /// <summary>Each table's rows as they read, top first: name and kills/deaths/assists/score.</summary>
    private static Dictionary<Team, string[]> Tables(MatchClient c)
    {
        vx_PlayerScoreboard board = Board(c);
        // The team tables and the single table go into one dictionary keyed by team, so two tables
        // of the same team would throw. Rows that are dead, inactive or parented outside the
        // table's panel are left out, and the sibling index gives the order on screen whatever the
        // order in Rows. A bot with three deaths reads "Rook 0/3/0/0".
        return c.In(() => board.TwoTeamScoreboards.Append(board.OneTeamScoreboard!).ToDictionary(t => t.team, t => t.Rows
            .Where(r => r.IsAlive() && r.SceneObject.ActiveSelf && r.Transform.Parent == t.panel)
            .OrderBy(r => r.Transform.SiblingIndex)
            .Select(r => $"{RichText.StripTags(r.NameText!.Value)} {r.KillsText!.Value}/{r.DeathsText!.Value}/{r.AssistsText!.Value}/{r.ScoreText!.Value}")
            .ToArray()));
    }

    /// <summary>
    /// Fills the roster of this one client, making the roster on first use, so a test calls it for
    /// each client that should list the bots. ForceUpdateAll then has the board take in the entries
    /// just added.
    /// </summary>
    private static void AddBots(MatchClient c, params VEKTBotProperties[] bots) => c.Do(() =>
    {
        vx_AIMananger roster = vx_AIMananger.Instance ?? new SceneObject("Bots").AddComponent<vx_AIMananger>();
        roster.BotsActive = true;
        roster.BotsStatistics.AddRange(bots);
        Board(c).ForceUpdateAll();
    });

    [Fact]
    public void Every_client_lists_players_and_bots_by_team_and_reorders_on_a_kill()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        foreach (MatchClient c in p.Clients)
        {
            AddBots(c, new VEKTBotProperties { Name = "Bolt", Team = Team.Team2, Kills = 2, Score = 150 },
                new VEKTBotProperties { Name = "Rook", Team = Team.Team1, Kills = 0, Score = 0, Deaths = 3 });
        }
        int killScore = ana.In(() => vx_GameData.ScoreSettings.ScorePerKill);
        // Twenty short of one kill, so that cid leads now and a single kill by ana overtakes him.
        // Were a kill worth 100, cid would stand at 80 and ana would go from 0 to 100. This needs
        // ScorePerKill to be above 20.
        string cidLine = $"cid 0/0/0/{killScore - 20}";
        cid.Do(() => cid.Client.LocalPlayer.PostScore(killScore - 20));
        p.Room.UntilDelivered(() => p.Clients.All(c => Tables(c)[Team.Team1].FirstOrDefault() == cidLine), "cid's score reaches every board");
        foreach (MatchClient c in p.Clients)
        {
            Dictionary<Team, string[]> tables = Tables(c);
            Assert.Equal(new[] { cidLine, "ana 0/0/0/0", "Rook 0/3/0/0" }, tables[Team.Team1]);
            Assert.Equal(new[] { "Bolt 2/0/0/150", "ben 0/0/0/0" }, tables[Team.Team2]);
            // With two teams playing, the single table for Team.All has to stay without visible
            // rows.
            Assert.Empty(tables[Team.All]);
        }

        p.Hit(ana, ben, 100);
        string anaLine = $"ana 1/0/0/{killScore}";
        // Both tables are awaited in one condition, since ana's new score and ben's death need not
        // reach a board at the same moment.
        p.Room.UntilDelivered(() => p.Clients.All(c => Tables(c)[Team.Team1].FirstOrDefault() == anaLine && Tables(c)[Team.Team2].Contains("ben 0/1/0/0")),
            "ana's kill and ben's death reach every board");
        foreach (MatchClient c in p.Clients)
        {
            Assert.Equal(new[] { anaLine, cidLine, "Rook 0/3/0/0" }, Tables(c)[Team.Team1]);
            // PlayerRows is keyed by actor number, so each client looks up its own row here; the
            // check after the loop makes sure that ana's board does not highlight ben's as well.
            Assert.True(c.In(() => Board(c).PlayerRows[c.Actor].localHighlight!.ActiveSelf), "the local row is highlighted");
        }
        Assert.False(ana.In(() => Board(ana).PlayerRows[ben.Actor].localHighlight!.ActiveSelf));
    }

    [Fact]
    public void A_player_who_changes_team_moves_table_and_one_who_leaves_goes_from_every_board()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid", "dan"], [Team.Team1, Team.Team2, Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], cid = p.Clients[2], dan = p.Clients[3];
        p.Room.UntilDelivered(() => Tables(ana)[Team.Team2].Length == 2 && Tables(ana)[Team.Team1].Length == 2, "four rows");

        cid.Do(() => cid.Client.LocalPlayer.SetPlayerTeam(Team.Team2));
        // dan is left out of the wait: he leaves next, and his board is not read again.
        p.Room.UntilDelivered(() => p.Clients.Where(c => c != dan).All(c => Tables(c)[Team.Team2].Any(l => l.StartsWith("cid ", StringComparison.Ordinal))),
            "cid's row moves");
        // Checked without a further wait, so cid's row must have left the old table by the time it
        // shows in the new one.
        Assert.DoesNotContain(Tables(ana)[Team.Team1], l => l.StartsWith("cid ", StringComparison.Ordinal));
        dan.Do(() => dan.Client.LeaveRoom(false));
        p.Room.UntilDelivered(() => !Tables(ana)[Team.Team2].Any(l => l.StartsWith("dan ", StringComparison.Ordinal)), "dan's row goes");
        // Counts the board's own records and not the visible lines: dan's entry has to go from
        // PlayerRows too, leaving ana, ben and cid.
        Assert.Equal(3, Board(ana).PlayerRows.Count);
    }

    [Fact]
    public void Free_for_all_ranks_by_kills_and_the_team_modes_by_score()
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            // Makes a row from a bot's record with no player behind it, so kills, score and name
            // are all that differ between rows.
            vx_PlayerScoreboardUI Row(string name, int kills, int score)
            {
                vx_PlayerScoreboardUI row = vx_PlayerScoreboardUI.BuildTemplate(new SceneObject("Table").Transform);
                row.Init(null, new VEKTBotProperties { Name = name, Kills = kills, Score = score });
                return row;
            }
            // "b same" stands before "a same" on purpose: OrderBy is stable, so only a comparison
            // by name can swap the two.
            vx_PlayerScoreboardUI[] rows = [Row("many kills", 9, 100), Row("high score", 3, 900), Row("b same", 3, 900), Row("a same", 3, 900)];
            string[] Order(GameMode mode) => rows.OrderBy(r => r, Comparer<vx_PlayerScoreboardUI>.Create((a, b) => ScoreboardOrder.Compare(a, b, mode)))
                .Select(r => r.DisplayName).ToArray();
            // Nine kills beat three here although the score is only 100 against 900; in the team
            // modes below the 900s come first. The three rows level on both numbers fall back to
            // their names in either case.
            Assert.Equal(new[] { "many kills", "a same", "b same", "high score" }, Order(GameMode.FFA));
            Assert.Equal(new[] { "a same", "b same", "high score", "many kills" }, Order(GameMode.TDM));
            Assert.Equal(new[] { "a same", "b same", "high score", "many kills" }, Order(GameMode.CTF));
        });
    }

    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(40)]
    public void A_one_table_board_keeps_every_row_inside_its_area_shrinking_them_alike_past_what_fits(int count)
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            vx_PlayerScoreboardTable table = vx_PlayerScoreboardTable.Build(new SceneObject("Window").AddComponent<RectTransform>().Transform, Team.All, 0f);
            vx_PlayerScoreboardUI template = vx_PlayerScoreboardUI.BuildTemplate(new SceneObject("Templates").Transform);
            for (int i = 0; i < count; i++)
                table.InstanceBot(new VEKTBotProperties { Name = $"bot {i}", Kills = i }, template);

            table.Sort(GameMode.FFA);

            // Rows keep their full height while all of them fit; past that, each gets an equal
            // share of the area. If the area were 600 and a row 30, then 40 rows would get 15
            // each, a scale of 0.5.
            float area = table.panel!.SceneObject.GetComponent<RectTransform>()!.SizeDelta.Y;
            bool fits = count * vx_PlayerScoreboardUI.Height <= area;
            float bottom = 0f;
            for (int i = 0; i < count; i++)
            {
                RectTransform row = table.Rows[i].GetComponent<RectTransform>()!;
                float scale = row.Transform.LocalScale.Y;
                Assert.Equal(fits ? 1f : area / count / vx_PlayerScoreboardUI.Height, scale, 3);
                // Anchored Y falls below zero going down the table, so its negative is the
                // distance from the top. The variable bottom holds the lower edge of the row
                // before, and 0.01 allows for float rounding.
                Assert.True(-row.AnchoredPosition.Y >= bottom - 0.01f, $"row {i} overlaps the one above it");
                bottom = -row.AnchoredPosition.Y + vx_PlayerScoreboardUI.Height * scale;
            }
            Assert.True(bottom <= area + 0.01f, $"the last of {count} rows ends {bottom} pixels down an area of {area}");
            // Kills equal the bot's number, so the last one made ranks first: "bot 11" of 12. This
            // also shows that Sort reorders the Rows list itself, which the loop above relies on
            // when it walks down the table.
            Assert.Equal($"bot {count - 1}", table.Rows[0].DisplayName);
        });
    }

    [Fact]
    public void A_role_tag_shows_only_when_the_master_gave_it_never_from_a_players_own_property()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "<b>cid</b>");
        MatchClient ana = c[0], ben = c[1], cid = c[2];
        ben.Do(() => ben.Client.LocalPlayer.SetProperties(new PropertyTable { [PropertiesKeys.PlayerRole] = "ADMIN" }));
        // The room server lets only the master write room keys, so ben cannot write his own tag either.
        ben.Do(() => vx_RelayNetwork.CurrentRoom!.SetProperties(new PropertyTable { [PlayerRoles.RoomKey(ben.Actor)] = "MOD" }));
        // Waiting until the claim has reached everyone keeps the name checks below from passing
        // merely because nothing had arrived yet.
        room.UntilDelivered(() => c.All(x => x.PlayerOf(ben).CustomProperties.ContainsKey(PropertiesKeys.PlayerRole)), "ben's own claim arrives");
        // A refused write gives no arrival to wait for, so the room simply runs on for a while
        // before the key is checked.
        room.Run(0.3f);
        Assert.All(c, x => Assert.Equal("ben", x.In(() => PlayerRoles.NameWithRole(x.PlayerOf(ben)))));
        Assert.All(c, x => Assert.False(x.Client.CurrentRoom!.CustomProperties.ContainsKey(PlayerRoles.RoomKey(ben.Actor))));
        Assert.False(ben.In(() => PlayerRoles.Grant(ben.Client.LocalPlayer, "MOD")), "only the master gives roles");

        ana.Do(() => Assert.True(PlayerRoles.Grant(ana.PlayerOf(cid), "<i>MOD</i>")));
        room.UntilDelivered(() => c.All(x => x.In(() => PlayerRoles.RoleOf(x.PlayerOf(cid))) == "<i>MOD</i>"), "the role reaches everyone");
        // Only the outer bold pair is markup. Role and name are both escaped, so stripping the
        // tags gives them back exactly as typed.
        string expected = $"<b>{RichText.Escape("<i>MOD</i>")}</b> {RichText.Escape("<b>cid</b>")}";
        Assert.All(c, x => Assert.Equal(expected, x.In(() => x.PlayerOf(cid).NickNameAndRole())));
        Assert.Equal("<i>MOD</i> <b>cid</b>", RichText.StripTags(expected));
        // Granting an empty role takes the tag away, and RoleOf then returns an empty string.
        ana.Do(() => PlayerRoles.Grant(ana.PlayerOf(cid), string.Empty));
        room.UntilDelivered(() => c.All(x => x.In(() => PlayerRoles.RoleOf(x.PlayerOf(cid))).Length == 0), "the role is taken away");
    }

    [Fact]
    public void The_pause_menu_opens_on_its_first_window_warns_of_an_unknown_one_and_stays_shut_after_the_match()
    {
        // Capture has to begin before the menu is used, because the warning about the unknown
        // window is looked up only at the end.
        using var log = Log.Capture();
        using var game = new HeadlessEngine();
        game.Do(() => new SceneObject("UpdateManager").AddComponent<VEKT.Internal.vx_UpdateManager>());
        vx_PauseMenu menu = game.In(() =>
        {
            vx_PauseMenu m = vx_PauseMenu.Build(UiBuilder.Canvas("HUD", new System.Numerics.Vector2(1280f, 720f)).Transform);
            m.AddWindow(vx_PauseMenu.ScoreboardWindow);
            m.AddWindow("settings");
            return m;
        });
        game.Step(0.02f);
        game.Do(() =>
        {
            Assert.False(menu.content!.ActiveSelf);
            var opened = new List<string>();
            menu.windows[1].onOpen.AddListener(() => opened.Add("settings"));
            vx_PauseMenuBase.ShowPauseMenu(true);
            Assert.True(vx_PauseMenuBase.IsMenuOpen);
            Assert.True(menu.IsWindowOpen(vx_PauseMenu.ScoreboardWindow));
            Assert.True(menu.windows[0].Window!.ActiveSelf);
            Assert.All(menu.layoutRoots, r => Assert.True(r!.ActiveSelf));

            menu.OpenWindow("nowhere");
            // An unknown name leaves the window that was open in place and only logs a warning.
            Assert.True(menu.IsWindowOpen(vx_PauseMenu.ScoreboardWindow));
            menu.OpenWindow("settings");
            Assert.Equal((false, true), (menu.windows[0].Window!.ActiveSelf, menu.windows[1].Window!.ActiveSelf));
            Assert.Equal(new[] { "settings" }, opened);
            menu.SetActiveLayouts(vx_PauseMenuBase.LayoutPart.Body);
            // Body alone keeps the middle of the three layout roots active and switches the outer
            // two off.
            Assert.Equal(new[] { false, true, false }, menu.layoutRoots.Select(r => r!.ActiveSelf));
            menu.CloseWindow("settings");
            Assert.False(menu.windows[1].Window!.ActiveSelf);

            vx_EventHandler.Match.onMatchOver!.Invoke();
            Assert.False(vx_PauseMenuBase.IsMenuOpen);
            // Once the match is over OpenMenu does nothing, until either the setting below allows
            // it or the room's properties are reset.
            menu.OpenMenu(string.Empty);
            Assert.False(vx_PauseMenuBase.IsMenuOpen);
            vx_GameData.CoreSettings.allowMenuWhenMatchOver = true;
            menu.OpenMenu(string.Empty);
            Assert.True(vx_PauseMenuBase.IsMenuOpen);
            // The setting goes back to false first, so that the last opening can only be due to
            // the reset.
            vx_GameData.CoreSettings.allowMenuWhenMatchOver = false;
            menu.CloseMenu();
            vx_EventHandler.DispatchRoomPropertiesReset();
            menu.OpenMenu(string.Empty);
            Assert.True(vx_PauseMenuBase.IsMenuOpen);
        });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Pause window nowhere doesn't exist.");
    }
}
