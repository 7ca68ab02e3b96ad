/*
 * Checks how vx_GameManager keeps its list of other players, fed in one test by dispatched change
 * events and in the other by direct registration. Entries are told apart by name, and the local
 * player is held separately in LocalActor, so the lists add him at the end when he belongs there.
 * Both tests run inside an entered headless engine, with no other client.
 */
using Korvane.Game.Tests.Core;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Match;

public class ActorListTests
{
    [Fact]
    public void Spawn_and_death_reports_keep_the_actor_list()
    {
        using var log = Log.Capture();
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = new SceneObject("Match").AddComponent<vx_GameManager>();
            var body = new SceneObject("ben");
            var view = body.AddComponent<RelayView>();
            var ben = new VEKTPlayer { Name = "ben", Actor = body.Transform, Team = Team.Team2 };

            Report("ben", null, true);
            Assert.Empty(manager.OthersActorsInScene);
            Assert.True(log.Contains(LogLevel.Warning, "Actor data for ben has not been build yet."));

            Report("ben", ben, true);
            Assert.Same(view, Assert.Single(manager.OthersActorsInScene).ActorView);

            // A death report without an actor falls back on the known entry: while ben's body
            // exists he stays alive, and only after it is destroyed does the same report mark him
            // dead.
            Report("ben", null, false);
            Assert.True(ben.isAlive);
            EngineObject.DestroyImmediate(body);
            Report("ben", null, false);
            Assert.False(ben.isAlive);

            var again = new VEKTPlayer { Name = "ben", Team = Team.Team2 };
            // The same name again replaces the entry rather than adding a second, even with no
            // body or view.
            Report("ben", again, true);
            Assert.Same(again, Assert.Single(manager.OthersActorsInScene));
            Report("cid", null, false);
            Assert.Single(manager.OthersActorsInScene);
        }
    }

    [Fact]
    public void Team_lists_come_only_for_registered_actors_and_a_dead_local_player_is_left_out()
    {
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = new SceneObject("Match").AddComponent<vx_GameManager>();
            manager.LocalActor = new VEKTPlayer { Name = "ana", Team = Team.Team1, Actor = new SceneObject("ana").Transform };
            manager.RegisterVEKTPlayer(new VEKTPlayer { Name = "ben", Team = Team.Team1, Actor = new SceneObject("ben").Transform }, false);
            // With false as the last argument a taken name keeps its old entry, so ben stays in
            // Team1; further down, true moves cid from Team2 to Team1.
            manager.RegisterVEKTPlayer(new VEKTPlayer { Name = "ben", Team = Team.Team2 }, false);
            manager.RegisterVEKTPlayer(new VEKTPlayer { Name = "cid", Team = Team.Team2 }, false);

            Assert.Empty(manager.GetVEKTPlayerInTeam(Team.Team1, false));
            Assert.Equal(new[] { "ben", "ana" }, manager.GetVEKTPlayerInTeam(Team.Team1, true).Select(a => a.Name));
            Assert.Equal(new[] { "ben", "cid", "ana" }, vx_GameManager.GetAllPlayers(true, false).Select(a => a.Name));
            Assert.Equal(new[] { "ben", "ana" }, vx_GameManager.GetAllPlayers(true, true).Select(a => a.Name));

            // Once dead, ana drops out of GetAllPlayers, yet GetVEKTPlayerInTeam still returns her
            // below.
            manager.LocalActor.isAlive = false;
            Assert.Equal(new[] { "ben", "cid" }, vx_GameManager.GetAllPlayers(true, false).Select(a => a.Name));
            manager.RegisterVEKTPlayer(new VEKTPlayer { Name = "cid", Team = Team.Team1 }, true);
            manager.UnregisterVEKTPlayer("ben");
            Assert.Equal(new[] { "cid", "ana" }, manager.GetVEKTPlayerInTeam(Team.Team1, true).Select(a => a.Name));
        }
    }

    /// <summary>
    /// The view is looked up on the actor's body, so it is null when there is no actor or the actor
    /// has no body.
    /// </summary>
    private static void Report(string name, VEKTPlayer? actor, bool alive) =>
        vx_EventHandler.DispatchRemoteActorChange(new vx_EventHandler.PlayerChangeData
        {
            PlayerName = name,
            VEKTActor = actor!,
            IsAlive = alive,
            NetworkView = actor?.Actor?.SceneObject.GetComponent<RelayView>(),
        });
}
