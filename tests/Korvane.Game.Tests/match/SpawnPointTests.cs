/*
 * Checks how a spawn point is chosen for a team and where on it a player is placed, in a single
 * headless engine without a room or network. Each test enters its engine, adds a manager and then
 * the points, which the manager finds without being handed them. Manager, Point and Actor build
 * these objects, and they must be called while an engine is entered, since new scene objects go to
 * that engine.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Game.Tests.Core;
using Korvane.GameUI;
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public class SpawnPointTests
{
    /// <summary>
    /// A is 10 and 30 away from the living players, B is 20 away from both. The nearest player is
    /// thus further from B, which wins Furthest. The distances add up to 40 for both points, so a
    /// plain sum could not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(SpawnPointSelectionMode.Freests, "A")]
    [InlineData(SpawnPointSelectionMode.Furthest, "B")]
    public void The_distance_rules_weigh_the_living_players(SpawnPointSelectionMode mode, string expected)
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = Manager<vx_SpawnPointManager>();
            Point("A", Team.Team1, new Vector3(0f, 0f, 0f));
            Point("B", Team.Team1, new Vector3(-10f, 0f, 0f));
            var match = new SceneObject("Match").AddComponent<vx_GameManager>();
            match.OthersActorsInScene.Add(Actor("p1", new Vector3(10f, 0f, 0f)));
            match.OthersActorsInScene.Add(Actor("p2", new Vector3(-30f, 0f, 0f)));
            // The dead player stands exactly on A and 10 from B. If he counted, the nearest
            // distances would become 0 and 10.
            match.OthersActorsInScene.Add(new VEKTPlayer { Name = "dead", Actor = Actor("d", Vector3.Zero).Actor, isAlive = false });

            Assert.Equal(expected, manager.GetSpawnPointForTeam(Team.Team1, mode)!.Name);
        }
    }

    /// <summary>
    /// With four points, 1001 leaves a remainder of 1, so the first pick is the next index, 2,
    /// followed by 3, 0, 1 and 2. For -1 the next index is 0.
    /// </summary>
    [Theory]
    [InlineData(1001, new[] { 2, 3, 0, 1, 2 })]
    [InlineData(-1, new[] { 0, 1, 2, 3, 0 })]
    public void The_sequential_rule_starts_after_the_local_view_id_and_wraps(int viewId, int[] expected)
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            vx_VEKT.LocalPlayer.ViewID = viewId;
            var manager = Manager<vx_SpawnPointManager>();
            var points = Enumerable.Range(0, 4).Select(i => Point(i.ToString(CultureInfo.InvariantCulture), Team.Team2, new Vector3(i, 0f, 0f))).ToList();

            // The expected array only sets the number of picks here. ToArray makes them at once
            // and in order, and IndexOf gives -1 for a null or unknown point, which fails the
            // comparison.
            int[] picked = expected.Select(_ => points.IndexOf((vx_SpawnPoint)manager.GetSpawnPointForTeam(Team.Team2, SpawnPointSelectionMode.Sequential)!)).ToArray();

            Assert.Equal(expected, picked);
        }
    }

    [Fact]
    public void Points_of_every_team_serve_only_requests_for_every_team_while_the_games_manager_gives_free_for_all_both_teams()
    {
        using var log = Log.Capture();
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var framework = Manager<vx_SpawnPointManager>();
            Point("all", Team.All, Vector3.Zero);
            Assert.Null(framework.GetSpawnPointForTeam(Team.Team1, SpawnPointSelectionMode.Random));
            Assert.True(log.Contains(LogLevel.Warning, "There's not spawnpoints for the team: Team1"));
            // Team.None counts as a request for every team, so it finds the point that the request
            // for Team1 just missed.
            Assert.Equal("all", framework.GetSpawnPointForTeam(Team.None, SpawnPointSelectionMode.Random)!.Name);
        }
        // A second engine keeps the first scene's manager and point out of this half, as the first
        // engine lives until the test ends.
        using var other = new HeadlessEngine();
        using (other.Engine.Enter())
        {
            var tdm = Manager<GameUITdmSpawnPointManager>();
            Point("all", Team.All, Vector3.Zero);
            Assert.Null(tdm.GetSpawnPointForTeam(Team.Team1, SpawnPointSelectionMode.Random));
            Point("red", Team.Team2, Vector3.One);
            Point("blue", Team.Team1, Vector3.One);
            // Red was made first but blue comes first, so the list follows the teams and not the
            // order of creation. The point for all teams is not in it.
            Assert.Equal(new[] { "blue", "red" }, tdm.GetListOfPointsForTeam(Team.All)!.Select(p => p.Name));
            Assert.Equal(new[] { "blue", "red" }, tdm.GetListOfPointsForTeam(Team.None)!.Select(p => p.Name));
        }
    }

    [Fact]
    public void A_point_for_other_modes_switches_itself_off_and_a_scene_without_points_warns()
    {
        using var log = Log.Capture();
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = Manager<vx_SpawnPointManager>();
            var ctf = new SceneObject("ctf");
            // The object is off while the point is added, so that the point wakes at
            // SetActive(true) with its mode list already filled. That it is off again afterwards
            // is the point's own doing.
            ctf.SetActive(false);
            var point = ctf.AddComponent<vx_SpawnPoint>();
            point.forGameModes.Add(GameMode.CTF);
            ctf.SetActive(true);

            Assert.False(ctf.ActiveSelf);
            Assert.Null(manager.GetSpawnPointForTeam(Team.All, SpawnPointSelectionMode.Random));
            Assert.True(log.Contains(LogLevel.Warning, "There's not spawnpoints in this scene."));
            // Without a point the method does not throw: it warns and hands back the origin with
            // no rotation.
            manager.GetPlayerSpawnPosition(Team.Team1, out Vector3 position, out Quaternion rotation);
            Assert.Equal((Vector3.Zero, Quaternion.Identity), (position, rotation));
            Assert.True(log.Contains(LogLevel.Warning, "Couldn't found spawnpoint for team Team1 in this scene."));
        }
    }

    [Fact]
    public void A_spawn_position_lands_on_the_ground_below_the_point_and_inside_its_dome()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var floor = new SceneObject("Floor");
            // The box is 1 high and centred at -0.5, so its top lies at height 0. The point at 0.8
            // must therefore come down to 0.01, just above the floor.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            vx_SpawnPoint bare = Point("bare", Team.Team1, new Vector3(3f, 0.8f, 0f));
            bare.GetSpawnPosition(out Vector3 snapped, out Quaternion turn);
            Assert.Equal(3f, snapped.X, 3);
            Assert.Equal(0.01f, snapped.Y, 2);
            Assert.Equal(bare.Transform.Rotation, turn);

            vx_SpawnPoint dome = Point("dome", Team.Team1, new Vector3(0f, 3f, 0f));
            dome.SpawnSpace = 2f;
            // SpawnSpace was changed after the point was made, so the offsets are built again for
            // the new radius.
            dome.BuildSafePositions();
            Assert.NotEmpty(dome.safePositions);
            // Offset, player radius and margin together must stay within the radius of 2, so the
            // whole body fits and not just its centre. The small addend allows for rounding.
            Assert.All(dome.safePositions, o => Assert.True(o.Length() + vx_SpawnPoint.playerRadius + dome.safePositionMargin <= 2f + 1e-4f));
            dome.GetSpawnPosition(out Vector3 high, out _);
            // The floor is 3 below this point and its dome reaches only 2, so the height stays
            // that of the point plus 0.01.
            Assert.Equal(3.01f, high.Y, 2);
        }
    }

    private static T Manager<T>() where T : vx_SpawnPointManagerBase, new() => new SceneObject("Spawns").AddComponent<T>();

    private static vx_SpawnPoint Point(string name, Team team, Vector3 at)
    {
        // Team and position are set after the component is added, so the tests need the manager to
        // read them when a point is requested.
        var point = new SceneObject(name).AddComponent<vx_SpawnPoint>();
        point.team = team;
        point.Transform.Position = at;
        return point;
    }

    private static VEKTPlayer Actor(string name, Vector3 at)
    {
        var body = new SceneObject(name);
        body.Transform.Position = at;
        // isAlive is left at its default, which the distance test relies on to have these players
        // count as living.
        return new VEKTPlayer { Name = name, Actor = body.Transform };
    }
}
