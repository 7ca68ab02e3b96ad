/*
 * Loads the depot through DepotPlayer and inspects the built scene from outside, by searching for
 * components and asking the navigation mesh for paths. One test counts what the map contains; the
 * other runs once for each entry in Routes, with a fresh depot each time. Positions come from the
 * constants in GreyboxDepot where it has them, so those routes move with the map.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Level;

/// <summary>The greybox depot as the game lists and builds it: its entry in the map list and the build list, its
/// pieces, and the navigation mesh with links up the ladder and off the jump pad.</summary>
public class DepotMapTests
{
    [Fact]
    public void The_depot_is_in_the_map_list_and_the_build_list_after_the_arena()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        Assert.Contains(vx_GameData.Instance!.AllScenes, s => s.RealSceneName == GreyboxDepot.Name);
        Assert.Equal(0, depot.Engine.Scenes.BuildIndexOf(MapScenes.GreyboxArena));
        Assert.Equal(1, depot.Engine.Scenes.BuildIndexOf(GreyboxDepot.Name));
        Assert.Equal(GreyboxDepot.Name, depot.Engine.Scenes.ActiveScene.Name);

        vx_SpawnPoint[] spawns = [.. EngineObject.FindAll<vx_SpawnPoint>()];
        Assert.Equal(3, spawns.Count(s => s.team == Team.Team1));
        Assert.Equal(3, spawns.Count(s => s.team == Team.Team2));
        Assert.Equal(2, vx_DoorManager.Instance!.allDoors.Count);
        Assert.Single(EngineObject.FindAll<vx_Ladder>());
        Assert.Single(EngineObject.FindAll<vx_JumpPlatform>());
        Assert.Single(EngineObject.FindAll<vx_DeathZone>());
        Assert.Single(EngineObject.FindAll<vx_DamageArea>());
        List<vx_ObjectHealth> crates = EngineObject.FindAll<vx_ObjectHealth>();
        Assert.Equal(GreyboxDepot.Crates.Length, crates.Count);
        // Counts the distinct negative view ids. The total matches the number of crates only if
        // each crate has a negative id and no two share one.
        Assert.Equal(crates.Count, crates.Select(c => c.GetComponent<RelayView>()!.ViewId).Where(id => id < 0).Distinct().Count());
    }

    /// <summary>
    /// The ladder routes start and end one unit to either side of the ladder, so the path has to
    /// cross the link itself. The door routes count as linked too.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Routes => new()
    {
        // name, from, to, whether the path goes over a link
        { "up the ladder from its foot", GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -1f), GreyboxDepot.LadderLanding + new Vector3(0f, 0f, 1f), true },
        { "down the ladder from its landing", GreyboxDepot.LadderLanding + new Vector3(0f, 0f, 1f), GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -1f), true },
        { "off the jump pad onto the mezzanine", GreyboxDepot.JumpPad, GreyboxDepot.JumpPadLanding + new Vector3(0f, 0f, 1f), true },
        { "across the yard on foot", new Vector3(-4f, 0f, -10f), new Vector3(17f, 0f, 4f), false },
        { "into the store room through its west door", new Vector3(0f, 0f, -10.5f), new Vector3(7f, 0f, -10.5f), true },
        { "out of the store room through its north door", new Vector3(9f, 0f, -9f), new Vector3(9f, 0f, -4f), true },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_depot_mesh_joins_its_floors_through_the_ladder_and_the_jump_pad(string name, Vector3 from, Vector3 to, bool overLink)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        NavMeshData mesh = EngineObject.FindFirst<LevelNavigation>()!.Mesh!;
        // The linked routes cross four places: the ladder, the jump pad and the store room's west
        // and north doors.
        Assert.Equal(4, mesh.OffMeshLinkCount);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path), name + " starts and ends on the mesh");

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // A single link corner anywhere on the path is enough to call the route linked.
        bool linked = Enumerable.Range(0, path.CornerCount).Any(path.IsOffMeshLinkCorner);
        Assert.True(overLink == linked, $"{name}: {path.CornerCount} corners, {path.Length} m");
        // Checks the last corner as well as the status, so the path must really finish within half
        // a unit of the goal.
        Assert.True(Vector3.Distance(path.CornerSpan[^1], to) < 0.5f, name + " ends at the goal");
    }
}
