/*
 * Checks which operator spawns for a team, how bots draw their models, and the filter that swaps a
 * spawn's template. The constructor enters an engine's scope and registers the hooks, and the
 * static accessors the tests call are then used inside that scope. Choices are written through the
 * settings asset and read back through the lookup that spawning uses. The test framework builds a
 * new instance for each case, so stored ids and edited bot lists do not carry over.
 */
using Korvane.Content;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>The operator settings asset, its stored choices and the per-team template override on a bare engine with
/// the game's assets.</summary>
public sealed class OperatorDataTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;

    public OperatorDataTests()
    {
        // The scope comes first, so that the hooks and the static instances used afterwards belong
        // to this engine.
        _scope = _engine.Engine.Enter();
        vx_Hook.Initialize();
    }

    private static vx_PlayerSelectorData Data => vx_PlayerSelectorData.Instance!;

    public void Dispose()
    {
        // Undone in reverse: the scope is left before the engine it belongs to is gone.
        _scope.Dispose();
        _engine.Dispose();
    }

    /// <summary>A stored id (none: nothing stored) for a team, the operator that spawns, and the warnings.</summary>
    [Theory]
    [InlineData(Team.Team1, null, "Alpha Rifleman", 0)]
    [InlineData(Team.Team2, null, "Bravo Rifleman", 0)]
    [InlineData(Team.Team1, 2, "Alpha Scout", 0)]
    [InlineData(Team.Team2, 3, "Bravo Scout", 0)]
    [InlineData(Team.Team2, 4, "Alpha Rifleman", 1)]
    [InlineData(Team.Team1, -3, "Alpha Rifleman", 1)]
    [InlineData(Team.All, null, "Alpha Rifleman", 0)]
    public void The_stored_operator_of_a_team_spawns_and_one_beyond_the_list_falls_back_to_the_first_with_a_warning(
        Team team, int? stored, string expected, int warnings)
    {
        // A null id skips the write, so those rows test the choice made when nothing is stored.
        if (stored is int id)
            Data.SetTeamOperator(id, team);
        using LogCapture log = Log.Capture();
        // The capture starts after the id is stored, so only warnings from this lookup count.
        // Valid ids are 0 to 3: for 4 and -3 the result is entry 0, Alpha Rifleman, even when
        // Team2 asks.
        Assert.Equal(expected, Data.GetSelectedPlayerFromTeam(team)!.Name);
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("is not listed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Free_for_all_plays_the_favourite_teams_operator_and_a_stored_choice_survives_a_new_engine()
    {
        Data.SetTeamOperator(3, Team.Team2);
        Data.SetFavoriteTeam(Team.Team2);
        Assert.Equal("Bravo Scout", Data.GetSelectedPlayerFromTeam(Team.None)!.Name);
        // The second engine opens the same data directory, so the choices must be written out
        // before it starts.
        Engine.Current.Prefs.Save();

        using var again = new HeadlessEngine(_engine.DataDirectory);
        Assert.Equal(("Bravo Scout", Team.Team2), again.In(() =>
            (vx_PlayerSelectorData.Instance!.GetSelectedPlayerFromTeam(Team.All)!.Name, vx_PlayerSelectorData.Instance.GetFavoriteTeam())));
    }

    [Fact]
    public void A_team_list_marks_each_operator_with_its_index_and_team()
    {
        List<vx_PlayerSelectorInfo> bravo = Data.GetPlayerList(Team.Team2);
        // The ID is the index in the full list, not in the team's own: Bravo's two entries carry 1
        // and 3.
        Assert.Equal([("Bravo Rifleman", 1, Team.Team2), ("Bravo Scout", 3, Team.Team2)], bravo.Select(i => (i.Name, i.ID, i.team)));
        Data.SetTeamOperator(3, Team.Team2);
        // These entries were fetched before the choice was stored, so isEquipedOne has to look up
        // the current choice when it is called.
        Assert.Equal([false, true], bravo.Select(i => i.isEquipedOne()));
        Assert.Equal(["Alpha Rifleman", "Bravo Rifleman", "Alpha Scout", "Bravo Scout"], vx_PlayerSelectorData.CollectDefaultItems().Select(i => i.Name));
    }

    [Fact]
    public void A_bot_keeps_its_model_in_its_team_is_drawn_again_in_the_other_and_a_team_without_bot_templates_gets_the_game_datas()
    {
        // The empty entry is a slot without a template, and no draw may return it.
        Data.Team1Bots = ["BotA", "", "BotB", "BotC"];
        Data.Team2Bots = ["BotX", "BotY", "BotZ"];
        string? first = vx_PlayerSelector.GetBotForTeam(Team.Team1, "Ranger");
        Assert.Contains(first, Data.Team1Bots.Where(b => b.Length > 0));
        // Sixty different names must between them reach all three filled slots, and the sorted
        // comparison also fails if the empty one turns up.
        Assert.Equal(Data.Team1Bots.Where(b => b.Length > 0).Order(), Enumerable.Range(0, 60).Select(i => vx_PlayerSelector.GetBotForTeam(Team.Team1, "bot" + i)).Distinct().Order());
        for (int i = 0; i < 20; i++)
            Assert.Equal(first, vx_PlayerSelector.GetBotForTeam(Team.Team1, "Ranger"));
        // The model remembered for this name in Team1 must not be reused here, since it is not in
        // Team2's list.
        Assert.Contains(vx_PlayerSelector.GetBotForTeam(Team.Team2, "Ranger"), Data.Team2Bots);
        var unnamed = Enumerable.Range(0, 40).Select(_ => vx_PlayerSelector.GetBotForTeam(Team.Team1, "")).ToHashSet();
        Assert.True(unnamed.Count > 1, "bots without a name are drawn each time");

        // With drawing off, the game data's template wins even for a name that already has a drawn
        // model in this team.
        Data.RandomizeBots = false;
        Assert.Equal(vx_GameData.Instance!.BotTeam2, vx_PlayerSelector.GetBotForTeam(Team.Team2, "Ranger"));
        Data.RandomizeBots = true;
        Data.Team2Bots = [];
        Assert.Equal(vx_GameData.Instance.BotTeam2, vx_PlayerSelector.GetBotForTeam(Team.Team2, "Scout"));
    }

    [Fact]
    public void The_template_override_works_while_its_component_lives_and_a_later_map_never_calls_a_destroyed_one()
    {
        // The filter takes a boxed array of template, team and a third value. The override
        // replaces just the first element and hands the others back as they came.
        object?[] Ask(Team team) => (object?[])vx_Hook.ApplyFilters(vx_Hook.Filter_PlayerPrefabToInstance, (object?)new object?[] { "Asked", team, 4 })!;

        var first = new SceneObject("Override").AddComponent<vx_OverridePlayerPrefab>();
        first.Team2Player = Operators.ScoutTeam2;
        Assert.Equal([Operators.ScoutTeam2, Team.Team2, 4], Ask(Team.Team2));
        // Team.All uses the first team's slot, which this override leaves unset, so the game
        // data's Player1 is the answer.
        Assert.Equal([vx_GameData.Instance!.Player1, Team.All, 4], Ask(Team.All));
        Assert.Equal("not a spawn", vx_Hook.ApplyFilters(vx_Hook.Filter_PlayerPrefabToInstance, (object?)"not a spawn"));

        // Once the component is destroyed the asked template comes back untouched, so nothing
        // answers the filter any more.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(["Asked", Team.Team2, 4], Ask(Team.Team2));

        var second = new SceneObject("Override").AddComponent<vx_OverridePlayerPrefab>();
        second.Team1Player = Operators.ScoutTeam1;
        Assert.Equal([Operators.ScoutTeam1, Team.Team1, 4], Ask(Team.Team1));
        // The second override sets no Team2 player. Getting Player2 here, not the scout, shows
        // that the first one's setting is gone.
        Assert.Equal([vx_GameData.Instance.Player2, Team.Team2, 4], Ask(Team.Team2));
    }
}
