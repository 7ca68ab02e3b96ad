/*
 * Checks the map data and the catalogue that quick match draws from. The first tests load the
 * shipped configuration and catalogue in a headless engine and hold them against the scenes of the
 * build. The next builds a catalogue in memory to fix how null entries and game modes steer the
 * choice of map. The rest are plain arithmetic on MapData: world positions to picture metres,
 * fractions and headings, with no engine behind them.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class MapCatalogTests
{
    [Fact]
    public void A_configuration_made_in_code_is_not_ready_for_play_and_the_shipped_one_is()
    {
        Assert.False(new MainMenuConfiguration().gameplayReady);
        Assert.Null(new MainMenuConfiguration().maps);
        using var game = new HeadlessEngine();
        var shipped = game.Engine.Resources.Load<MainMenuConfiguration>(MainMenuConfiguration.ResourceName)!;
        Assert.True(shipped.gameplayReady);
        Assert.Equal((10, 5, 100, "GameUI"), (shipped.maxPlayers, shipped.matchMinutes, shipped.killGoal, shipped.gameUiScene));
    }

    [Fact]
    public void The_shipped_catalogue_lists_both_greybox_maps_as_scenes_of_the_build()
    {
        using var game = new HeadlessEngine();
        MapScenes.Register(game.Engine);
        var catalogue = MapCatalog.Greybox();
        Assert.Equal([MapScenes.GreyboxArena, GreyboxDepot.Name], catalogue.Maps.Select(m => m!.SceneName));
        Assert.All(catalogue.Maps, m => Assert.True(game.Engine.Scenes.IsInBuildList(m!.SceneName), m.SceneName));
        Assert.Equal(catalogue.Maps.Count, catalogue.Maps.Select(m => m!.MapId).Distinct().Count());
        Assert.Same(catalogue.Maps[0], catalogue.MatchmakingMap(out int index));
        Assert.Equal(0, index);
    }

    [Fact]
    public void Matchmaking_plays_the_first_team_map_and_holes_keep_every_map_at_its_room_index()
    {
        var ffa = new MapData { mapId = "ffa", supportedModes = MapGameModes.FFA };
        var tdm = new MapData { mapId = "tdm", supportedModes = MapGameModes.TDM | MapGameModes.CTF };
        // Holes count as positions: tdm is the third entry, so its index is 2 and not 1, and ffa
        // is passed over because it lacks the team mode. At answers null for a hole and for an
        // index on either side of the list, here -1 and 4.
        var catalogue = new MapCatalog { maps = [null, ffa, tdm, null] };
        Assert.Same(tdm, catalogue.MatchmakingMap(out int index));
        Assert.Equal(2, index);
        Assert.Same(tdm, catalogue.At(2));
        Assert.Null(catalogue.At(0));
        Assert.Null(catalogue.At(4));
        Assert.Null(catalogue.At(-1));
        Assert.Null(new MapCatalog { maps = [null, ffa] }.MatchmakingMap(out int none));
        Assert.Equal(-1, none);
    }

    [Theory]
    [InlineData(10f, 20f, 10f, 20f)]
    [InlineData(-5f, 0f, -5f, 0f)]
    public void The_default_frame_maps_world_x_and_z_to_metres(float x, float z, float right, float up) =>
        Assert.Equal(new Vector2(right, up), new MapData().MapMetres(new Vector3(x, 99f, z)));

    /// <summary>
    /// Angles grow counter-clockwise seen with x to the right and z up, so +x gives -90. Straight
    /// down comes out as -180, not 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, -180f)]
    public void Headings_turn_from_the_pictures_top(float x, float z, float degrees) =>
        Assert.Equal(degrees, new MapData().MapHeading(new Vector3(x, 0f, z)), 3);

    [Fact]
    public void A_turned_and_moved_frame_measures_along_its_own_edges()
    {
        // The axes are given with lengths 2 and 3 to show that only their direction counts. (90,
        // 55) lies (-10, 5) from the centre: 5 along right (0, 1) and 10 along up (-1, 0). Divided
        // by the coverage of 20, twice the orthographic size, that is (0.25, 0.5), measured from
        // the centre.
        var map = new MapData { minimapCenter = new Vector2(100, 50), minimapRight = new Vector2(0, 2), minimapUp = new Vector2(-3, 0), minimapOrthographicSize = 10 };
        Assert.Equal(new Vector2(20f, 20f), map.MinimapCoverage);
        var metres = map.MapMetres(new Vector3(90, 0, 55));
        Assert.Equal(new Vector2(5f, 10f), metres);
        Assert.Equal(new Vector2(0.25f, 0.5f), map.MapNormalized(new Vector3(90, 0, 55)));
        Assert.Equal(0f, map.MapHeading(new Vector3(-1, 0, 0)), 3);
    }

    [Fact]
    public void A_map_without_a_picture_covers_a_square() =>
        Assert.Equal(new Vector2(256f, 256f), new MapData().MinimapCoverage);
}
