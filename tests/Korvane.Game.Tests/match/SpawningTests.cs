/*
 * Checks when a player's body is spawned, replaced or refused, with real clients in one room. A
 * spawn starts from JoinTeam, from the respawn hook or from SpawnPlayer directly, and its result
 * is read on the owner's client and, where two clients take part, on the other's copy. Body and
 * Bodies find these copies by the actor number of the network view's owner, because the objects
 * themselves differ from client to client.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Match;

public class SpawningTests
{
    [Fact]
    public void Joining_a_team_spawns_the_teams_body_at_one_of_its_spawn_points_on_every_client()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        c[0].Do(() => c[0].Manager.JoinTeam(Team.Team1));
        // Ben must know ana's team before he chooses: he asks for team 1 too and is placed in team
        // 2 because she already fills a place in team 1.
        room.Until(() => c[1].Client.CurrentRoom!.GetPlayer(c[0].Actor).GetPlayerTeam() == Team.Team1, "ana's team arrives");

        c[1].Do(() => c[1].Manager.JoinTeam(Team.Team1));
        // Ben's team comes back to him on its own path, not with the body ana receives.
        room.Until(() => Body(c[0], c[1].Actor) != null && c[1].Client.LocalPlayer.GetPlayerTeam() != Team.None,
            "ben's body reaches ana and his team comes back to him");

        vx_GameManager ben = c[1].Manager;
        Assert.Equal(Team.Team2, c[1].Client.LocalPlayer.GetPlayerTeam());
        Assert.Equal((MatchTemplates.PlayerTeam2, Team.Team2), (ben.LastInstancedPlayerPrefab, ben.LocalActor.Team));
        Assert.True(c[1].In(() => vx_GameManager.IsLocalPlaying && ben.FirstSpawnDone));
        SceneObject copy = Body(c[0], c[1].Actor)!;
        // The team travels as the first item of the spawn data, so ana's copy carries it without
        // waiting for ben's player properties.
        Assert.Equal(Team.Team2, copy.GetComponent<RelayView>()!.InstantiationData![0]);
        Assert.Same(ben.LocalPlayerReferences!.BotAimTarget, ben.LocalActor.AimPosition);
        Vector3 at = copy.Transform.Position;
        // The Z range is the side of the map with team 2's spawn points, and a height near 0 means
        // that the body stands on the ground.
        Assert.InRange(at.Z, 13f, 18f);
        Assert.InRange(at.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void The_respawn_hook_replaces_the_body_four_and_a_half_seconds_later()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        c[1].Do(() => c[1].Manager.JoinTeam(Team.Team1));
        room.Until(() => Body(c[0], c[1].Actor) != null, "ben's first body reaches ana");
        // The object identifies the old body on ben's client only. Ana holds a different object
        // for it, so her side is compared by view id.
        SceneObject first = c[1].Manager.LocalPlayer!;
        int firstView = first.GetComponent<RelayView>()!.ViewId;

        float start = c[1].In(() => Time.TimeSinceStart);
        c[1].Do(() => vx_Hook.DoAction(vx_Hook.Action_RespawnLocalPlayer));
        room.Until(() => c[1].Manager.LocalPlayer != first, "ben respawns", maxFrames: 400);
        float waited = c[1].In(() => Time.TimeSinceStart) - start;
        room.Until(() => Body(c[0], c[1].Actor) is { } b && b.GetComponent<RelayView>()!.ViewId != firstView, "ana sees the new body");

        // The delay is 4.5 seconds of ben's engine time; the margin takes in the frames around it.
        Assert.InRange(waited, 4.45f, 4.6f);
        Assert.False(first.IsAlive());
        // Ana must have lost her copy of the old body too, not just gained the new one.
        Assert.Single(Bodies(c[0], c[1].Actor));
    }

    [Fact]
    public void A_queued_spawn_filter_that_refuses_cancels_exactly_one_spawn()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 4, "ana")[0];
        var asked = new List<(string, Team)>();
        bool first = ana.In(() =>
        {
            // The filter is queued in the same call that spawns, so the first SpawnPlayer uses it
            // up. The second finds no filter and succeeds, which is why the list of questions
            // holds a single entry.
            vx_GameManager.AddSpawnFilter((template, _, _, team, _) =>
            {
                asked.Add((template, team));
                return false;
            });
            return ana.Manager.SpawnPlayer(Team.Team1);
        });
        bool second = ana.In(() => ana.Manager.SpawnPlayer(Team.Team1));

        Assert.False(first);
        Assert.True(second);
        Assert.Equal(new[] { (MatchTemplates.PlayerTeam1, Team.Team1) }, asked);
        Assert.Single(Bodies(ana, ana.Actor));
    }

    [Fact]
    public void No_spawn_happens_while_it_is_blocked_or_after_the_round_finished()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 4, "ana")[0];
        vx_GameManager manager = ana.Manager;

        manager.IsLocalWaitingForSpawn = true;
        Assert.False(ana.In(() => manager.SpawnPlayer(Team.Team1)));
        Assert.True(log.Contains(LogLevel.Warning, "Player is not allowed to spawn yet."));

        // The block is lifted first, so that the refusal further down comes from the finished
        // round alone.
        manager.IsLocalWaitingForSpawn = false;
        Assert.True(ana.In(() => manager.OnGameTimeFinish(false)));
        // Finishing works once: the second call returns false, even with the other argument.
        Assert.False(ana.In(() => manager.OnGameTimeFinish(true)));
        Assert.False(ana.In(() => manager.SpawnPlayer(Team.Team1)));
        Assert.Empty(Bodies(ana, ana.Actor));
    }

    private static SceneObject? Body(MatchClient on, int owner) => Bodies(on, owner).FirstOrDefault();

    /// <summary>
    /// Objects without a network view are skipped, as they have no owner to compare.
    /// </summary>
    private static List<SceneObject> Bodies(MatchClient on, int owner) => on.In(() =>
        EngineObject.FindAll<vx_PlayerReferences>()
            .Where(h => h.IsAlive() && h.GetComponent<RelayView>() is { } v && v.OwnerActorNumber == owner)
            .Select(h => h.SceneObject).ToList());
}
