/*
 * Checks which actor the kill cam turns to, both when told to change and when the watched player
 * dies. Actors fills the match manager's list from a string of states and names the entries p0, p1
 * and so on, so an expected name is also a list index. Die clears an actor's alive flag and raises
 * the death event, which makes an active kill cam move on without a call to ChangeTarget.
 */
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>Moving the kill cam through the match's other actors on a bare scene: the match manager holds four
/// actors, of whom some died and some left (their bodies are gone).</summary>
public sealed class SpectateCyclingTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;
    private readonly vx_GameManager _manager;
    private readonly vx_KillCam _killCam;

    public SpectateCyclingTests()
    {
        _scope = _engine.Engine.Enter();
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        _manager = new SceneObject("GameManager").AddComponent<vx_GameManager>();
        _killCam = new SceneObject("KillCam").AddComponent<vx_KillCam>();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    /// <summary>Each actor is alive (a), dead (d) or gone with the player who left (l); the kill cam starts at an
    /// index and moves once.</summary>
    [Theory]
    [InlineData("a a a a", 0, true, "p1")]
    [InlineData("a d l a", 0, true, "p3")]
    [InlineData("a d l a", 3, true, "p0")]
    [InlineData("a d l a", 0, false, "p3")]
    [InlineData("a d l a", 3, false, "p0")]
    [InlineData("l a d d", 1, true, "p1")]
    [InlineData("d a l a", 3, false, "p1")]
    [InlineData("a a a a", 9, false, "p3")]
    [InlineData("a a a a", 9, true, "p2")]
    public void The_next_and_previous_target_pass_over_the_dead_and_the_players_who_left(string states, int start, bool next, string expected)
    {
        Actors(states);
        // The start is an index into the list and may lie outside it: from 9 with four actors, the
        // step back gives p3 and the step forward p2.
        _killCam.CurrentTarget = start;

        // In "a d l a" from 0, the step forward passes p1 (dead) and p2 (gone) and stops at p3;
        // from 3 it wraps round to p0. In "l a d d" from 1 the search comes full circle to p1, the
        // one actor left to watch.
        _killCam.ChangeTarget(next, true);

        Assert.Equal(expected, _killCam.currentSpectatingName);
        // The label and the followed transform are separate fields, so both must have moved.
        Assert.Equal(expected, _killCam.target!.Name);
        Assert.False(_killCam.waitingForTarget);
    }

    [Theory]
    [InlineData("d l d l")]
    [InlineData("")]
    public void With_nobody_alive_to_watch_the_kill_cam_keeps_its_target(string states)
    {
        Actors(states);
        var ragdoll = new SceneObject("ragdoll").Transform;
        // The first target is not in the actor list, so keeping it cannot be mistaken for picking
        // an actor.
        _killCam.SetTarget(ragdoll, "me", false);

        _killCam.ChangeTarget(true, true);

        Assert.Same(ragdoll, _killCam.target);
        Assert.Equal("me", _killCam.currentSpectatingName);
    }

    [Fact]
    public void The_watched_player_dying_moves_the_active_kill_cam_on_and_an_inactive_one_stays()
    {
        Actors("a a a");
        _killCam.ChangeTarget(true, true);
        Assert.Equal("p1", _killCam.currentSpectatingName);

        // The kill cam has not been activated yet, so this death leaves it on p1.
        Die(1);
        Assert.Equal("p1", _killCam.currentSpectatingName);

        _killCam.SetActive(true);
        // p1 is revived so that it can be chosen again; left dead, it would be passed over when p0
        // dies below.
        _manager.OthersActorsInScene[1].isAlive = true;
        _killCam.ChangeTarget(false, true);
        Assert.Equal("p0", _killCam.currentSpectatingName);
        Die(0);
        Assert.Equal("p1", _killCam.currentSpectatingName);
    }

    private void Die(int index)
    {
        VEKTPlayer actor = _manager.OthersActorsInScene[index];
        // Cleared before the event is raised, so a handler that looks for a new target already
        // finds this actor dead.
        actor.isAlive = false;
        vx_EventHandler.DispatchRemotePlayerDeath(new vx_EventHandler.PlayerDeathData { Player = actor, KillerName = "someone" });
    }

    private void Actors(string states)
    {
        string[] each = states.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < each.Length; i++)
        {
            var body = new SceneObject("p" + i);
            _manager.OthersActorsInScene.Add(new VEKTPlayer { Name = "p" + i, Actor = body.Transform, isAlive = each[i] != "d", Team = Team.Team1 });
            // The entry stays in the list with isAlive still true. Its destroyed body is all that
            // marks the player as gone, so checking the flag alone would not pass over it.
            if (each[i] == "l")
                EngineObject.DestroyImmediate(body);
        }
    }
}
