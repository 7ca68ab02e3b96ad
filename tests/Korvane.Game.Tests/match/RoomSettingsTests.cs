/*
 * Checks the room-wide state kept by vx_RoomSettings: the reset of scores and counters, values
 * that persist during a match, calls queued until the settings exist, and the automatic choice of
 * a team. Most tests open a MatchRoom with real clients, act inside a client with Do or In, and
 * wait with Until before asserting, because property writes travel through the room. Goal lookup
 * is the exception and needs only a GameModeSettings.
 */
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

public class RoomSettingsTests
{
    [Fact]
    public void The_match_scene_resets_the_players_counters_and_the_masters_team_scores()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        var resets = 0;
        c[1].Do(() =>
        {
            // Both hooks are set on ben's client. The counter notes how often his reset is
            // announced, and the filter adds kv.level to the table the reset is about to write.
            vx_EventHandler.onRoomPropertiesReset += () => resets++;
            vx_Hook.AddFilter(vx_Hook.Filter_RoomPropertiesReset, t => { ((PropertyTable)t!)["kv.level"] = 3; return t; }, 10);
        });
        c[0].Client.CurrentRoom!.SetProperties(new PropertyTable { [PropertiesKeys.RoomTeam1Score] = 4 });
        c[1].Client.LocalPlayer.SetProperties(new PropertyTable { [PropertiesKeys.PlayerKills] = 9, [PropertiesKeys.PlayerTeam] = 2 });
        // Waits until ana sees both old values; otherwise the zeros checked later could simply
        // mean that the writes had not arrived yet.
        room.Until(() => c[0].Client.CurrentRoom!.GetRoomScore(Team.Team1) == 4
            && c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor).GetKills() == 9, "the old values arrive");

        // Both clients must reset: the team scores are the master's to clear, while each player
        // clears his own counters.
        c[0].Do(() => vx_RoomSettings.Instance!.ResetRoom());
        c[1].Do(() => vx_RoomSettings.Instance!.ResetRoom());
        room.Until(() => c[1].Client.CurrentRoom!.GetRoomScore(Team.Team1) == 0
            && c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor) is { } ben && ben.GetKills() == 0 && ben.CustomProperties.ContainsKey("kv.level"),
            "the reset arrives");

        // Ben is read through ana's copy of the room, so the assertions cover what was sent and
        // not only what ben holds locally.
        RelayPlayer seen = c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;
        Assert.Equal((Team.None, 0, 0, 0, 3), (seen.GetPlayerTeam(), seen.GetDeaths(), seen.GetAssists(), seen.GetPlayerScore(), seen.CustomProperties["kv.level"]));
        // Two clients reset, but the handler was added on ben's alone, so exactly one announcement
        // is expected.
        Assert.Equal(1, resets);
        Assert.True(c[1].In(() => vx_RoomSettings.Instance!.RoomInfoFetched));
    }

    [Fact]
    public void Match_values_add_up_until_the_room_is_reset()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 2, "ana")[0];
        // Each call returns the new running total, so three steps of 1 give 1, 2 and 3. After the
        // reset the same key starts from nothing, and the next step returns 1 again instead of 4.
        float[] totals = ana.In(() => new[]
        {
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1f),
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1f),
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1f),
        });
        ana.Do(() => vx_RoomSettings.Instance!.ResetRoom());

        Assert.Equal(new[] { 1f, 2f, 3f }, totals);
        Assert.Equal(1f, ana.In(() => vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1f)));
        Assert.False(ana.In(() => vx_RoomSettings.TryGetMatchPersistData("missing", out _)));
    }

    [Fact]
    public void A_whole_counter_such_as_the_bot_kills_is_kept_as_an_int()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 2, "ana")[0];
        int[] totals = ana.In(() => new[]
        {
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1),
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1),
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1),
        });

        Assert.Equal(new[] { 1, 2, 3 }, totals);
        // The pattern matches a boxed int only; a total stored as the float 3 would fail here even
        // though the number is equal.
        Assert.True(ana.In(() => vx_RoomSettings.TryGetMatchPersistData("bot-kills", out object? v) && v is int n && n == 3));
    }

    /// <summary>
    /// An index below zero takes the first option and one beyond the end takes the last: -1 gives
    /// 50 like index 0, and 9 gives 200.
    /// </summary>
    [Theory]
    [InlineData(-1, 50)]
    [InlineData(0, 50)]
    [InlineData(2, 150)]
    [InlineData(9, 200)]
    public void A_goal_index_outside_the_options_takes_the_nearest_option(int goalId, int goal) =>
        Assert.Equal(goal, new GameModeSettings().GetGoalValue(goalId));

    [Fact]
    public void A_call_queued_before_the_room_settings_exist_runs_once_when_the_map_starts()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Connect("ana");
        int runs = 0;
        // No room settings exist yet on this client, so the call has to wait in the queue and the
        // counter stays at 0 until the map is loaded.
        ana.Do(() => vx_RoomSettings.SafeInvoke(() => runs++));
        Assert.True(ana.Client.CreateRoom("solo", MatchRoomOptions.Create(MatchRoom.Rules(), 0)));
        room.Until(() => ana.Client.InRoom, "the room exists");

        ana.Do(() => ana.Engine.Scenes.LoadScene(MapScenes.GreyboxArena));
        Assert.Equal(1, runs);
        // A second load brings up the map again; the counter staying at 1 shows that the queued
        // call was dropped once it had run.
        ana.Do(() => ana.Engine.Scenes.LoadScene(MapScenes.GreyboxArena));
        room.Run(0.1f);
        Assert.Equal(1, runs);
        // With the settings present there is nothing to wait for, so the call runs at once and the
        // counter reaches 2.
        ana.Do(() => vx_RoomSettings.SafeInvoke(() => runs++));
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_room_with_automatic_teams_splits_the_players_and_spawns_them()
    {
        using var room = new MatchRoom();
        // Ben comes once ana's choice is known everywhere, so he counts her; choices at once are the seats' case.
        MatchClient ana = room.Open(MatchRoom.Rules(autoTeam: true), 4, "ana")[0];
        // The team property alone is not enough: ana's seat claim must be settled too before ben
        // enters and counts the players.
        room.UntilDelivered(() => ana.Client.LocalPlayer.GetPlayerTeam() != Team.None && !ana.Manager.IsClaimingSeat, "ana chooses");
        MatchClient[] c = [ana, room.Join("ben")];
        room.UntilDelivered(() => c.All(x => x.Manager.LocalPlayer.IsAlive() && x.Client.LocalPlayer.GetPlayerTeam() != Team.None),
            "both spawn in a team");

        // Ana chooses with nobody else in the room and gets Team1; ben then finds that side fuller
        // and gets Team2.
        Assert.Equal(new[] { Team.Team1, Team.Team2 }, c.Select(x => x.Client.LocalPlayer.GetPlayerTeam()));
        Assert.All(c, x => Assert.True(x.In(() => vx_UIReferences.Instance!.inTeam)));
        Assert.All(c, x => Assert.Equal(string.Empty, x.In(() => vx_UIReferences.Instance!.CenterMessage)));
    }

    [Theory]
    [InlineData(GameModeSettings.TeamSelectionRule.SplitInTeams, false, Team.Team1)]
    [InlineData(GameModeSettings.TeamSelectionRule.AllInTeam2, false, Team.Team2)]
    [InlineData(GameModeSettings.TeamSelectionRule.AllInTeam1, true, Team.All)]
    public void The_automatic_choice_follows_the_modes_rule_and_the_filter(GameModeSettings.TeamSelectionRule rule, bool filtered, Team expected)
    {
        // Sets the rule on the TDM entry of the game data through the room's constructor, before
        // any client connects.
        using var room = new MatchRoom(data => data.GetGameModeInfo(GameMode.TDM)!.playersTeamSelection = rule);
        MatchClient ana = room.Connect("ana");
        // The filter has the last word: the AllInTeam1 rule would give Team1, but the filter
        // ignores it and returns Team.All.
        if (filtered)
            ana.Do(() => vx_Hook.AddFilter(vx_Hook.Filter_AutoSelectedTeam, _ => Team.All, 10));
        Assert.True(ana.Client.CreateRoom("solo", MatchRoomOptions.Create(MatchRoom.Rules(autoTeam: true), 4)));
        room.Until(() => ana.Client.InRoom, "the room exists");
        ana.Do(() =>
        {
            // The room was created directly on the client instead of through room.Open, so the
            // test loads the map and adds the UI object itself.
            ana.Engine.Scenes.LoadScene(MapScenes.GreyboxArena);
            new SceneObject("GameUI").AddComponent<vx_UIReferences>();
        });
        room.UntilDelivered(() => ana.Client.LocalPlayer.GetPlayerTeam() != Team.None, "a team is chosen");

        // The choice must agree in two places, the player's relay property and the local actor
        // that the game manager holds.
        Assert.Equal(expected, ana.Client.LocalPlayer.GetPlayerTeam());
        Assert.Equal(expected, ana.Manager.LocalActor.Team);
    }
}
