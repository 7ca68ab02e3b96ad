using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

/// <summary>The arena's spawns: a player who spawns is out of sight of the other half, and walks out into the match.</summary>
public class ArenaSpawnTests
{
    private const float Eye = 1.6f;

    [Fact]
    public void No_line_from_the_other_half_reaches_a_place_where_a_player_spawns_and_every_spawn_walks_out_to_the_middle()
    {
        using var arena = new ArenaPlayer();
        // Out of every line the test draws.
        arena.Place(new Vector3(-19f, 0f, -19f));
        arena.Step();
        vx_SpawnPoint[] spawns = [.. EngineObject.FindAll<vx_SpawnPoint>()];
        Assert.Equal(6, spawns.Length);
        NavMeshData mesh = EngineObject.FindFirst<LevelNavigation>()!.Mesh!;
        var path = new NavMeshPath();
        var seen = new List<string>();
        foreach (vx_SpawnPoint spawn in spawns)
        {
            // The other team's half, from the middle line to its back wall, every metre and a half.
            float side = spawn.Transform.Position.Z < 0f ? 1f : -1f;
            Assert.NotEmpty(spawn.safePositions);
            foreach (Vector3 offset in spawn.safePositions)
            {
                Vector3 eye = spawn.Transform.Position + offset + new Vector3(0f, Eye, 0f);
                for (float x = -19f; x <= 19f; x += 1.5f)
                for (float z = 0f; z <= 19f; z += 1.5f)
                {
                    var enemy = new Vector3(x, Eye, side * z);
                    if (!Physics.Linecast(eye, enemy, out _, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                        seen.Add($"{spawn.SceneObject.Name} + {offset} from {enemy}");
                }
            }
            // Its own side of the low wall in the middle.
            Vector3 feet = spawn.Transform.Position, middle = new(0f, 0f, -side * 2.5f);
            Assert.True(mesh.CalculatePath(feet, middle, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete,
                $"{spawn.SceneObject.Name} has a way to the middle");
            // Round its walls, not a maze: at most half as long again as the straight line.
            Assert.True(path.Length < 1.5f * Vector3.Distance(feet, middle), $"{spawn.SceneObject.Name}: {path.Length} m to the middle by {string.Join(" ", path.Corners)}");
        }
        Assert.True(seen.Count == 0, $"{seen.Count} lines reach a spawn, e.g. {string.Join("; ", seen.Take(3))}");
    }
}
