/*
 * Places a single bot on a map through BotField, gives it a destination or holds it in place, and
 * steps the simulation until a condition on its navigation agent holds or the time runs out. Paths
 * are computed after the request, so the tests watch PathPending, HasPath and Destination together
 * instead of one alone. Routes and directions come from theory tables; the remaining tests set the
 * brain's timers and the agent's state by hand to single out one rule at a time.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Bots;

/// <summary>Bots walking the greybox maps on their navigation agents: across the arena, through the depot's doors
/// (which they open) and up its ladder; the destination rules; getting unstuck.</summary>
public class BotMovementTests
{
    public static TheoryData<string, string, Vector3, Vector3, string> Routes => new()
    {
        // name, map, from, to, what the walk must pass: "door" (the store room's west door opens), "ladder", or ""
        { "across the arena", MapScenes.GreyboxArena, new Vector3(-15f, 0f, -12f), new Vector3(15f, 0f, 12f), "" },
        { "into the depot's store room", GreyboxDepot.Name, new Vector3(0f, 0f, -10.5f), new Vector3(7f, 0f, -10.5f), "door" },
        { "up the depot's ladder", GreyboxDepot.Name, GreyboxDepot.LadderFoot + new Vector3(2f, 0f, -3f), GreyboxDepot.LadderLanding + new Vector3(0f, 0f, 2f), "ladder" },
        { "down the depot's ladder", GreyboxDepot.Name, GreyboxDepot.LadderLanding + new Vector3(1f, 0f, 2f), GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -3f), "ladder" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_bot_walks_to_its_destination_through_doors_and_over_ladders(string name, string map, Vector3 from, Vector3 to, string via)
    {
        using var field = new BotField(map);
        vx_AIShooterAgent bot = field.Bot(from, 0f, field.EnemyTeam);
        // The first registered door is taken as the one on the route. Other routes leave this
        // null, and the check below then falls back to Close and passes.
        vx_BasicDoor? door = via == "door" ? vx_DoorManager.Instance!.allDoors[0] as vx_BasicDoor : null;
        Assert.Equal(vx_DoorBase.State.Close, door?.DoorState ?? vx_DoorBase.State.Close);

        Assert.False(bot.Agent!.UpdateRotation, "the brain turns the body, not the agent");
        // The stopping distance is 0.2 m and the last argument, the lock time, is zero, so nothing
        // blocks later destinations.
        bot.SetDestination(to, 0.2f, false, 0f);
        bool climbed = false;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        Assert.True(field.StepUntil(() =>
        {
            NavMeshAgent agent = bot.Agent!;
            // The agent is on a link only during the crossing, so the result is accumulated over
            // the steps. The 2 m height difference keeps flat links from counting as a ladder.
            climbed |= agent.IsOnOffMeshLink && MathF.Abs(agent.OffMeshLinkEnd.Y - agent.OffMeshLinkStart.Y) > 2f;
            // Starting from the infinities, the first step sets both bounds; their difference
            // later proves that the body itself changed height by over 2.5 m, not just that the
            // agent entered a link.
            lowest = MathF.Min(lowest, bot.Transform.Position.Y);
            highest = MathF.Max(highest, bot.Transform.Position.Y);
            return Arrived(agent);
        }, 30f), $"{name}: still walking at {bot.Transform.Position}");

        Assert.True(Vector3.Distance(bot.Transform.Position, to) < 0.5f, $"{name}: stopped at {bot.Transform.Position}");
        // A partial path also ends with an arrived agent, at the nearest reachable point, so
        // completeness is checked separately.
        Assert.Equal(NavMeshPathStatus.Complete, bot.Agent!.PathStatus);
        if (via == "ladder")
            Assert.True(climbed && highest - lowest > 2.5f, $"{name}: climbed {climbed}, from {lowest} to {highest}");
        if (door != null)
            Assert.NotEqual(vx_DoorBase.State.Close, door.DoorState);
    }

    /// <summary>
    /// PathPending comes first because an agent waiting for its path may have none yet, which would
    /// otherwise read as arrived. An agent that was never sent anywhere counts as arrived too.
    /// </summary>
    private static bool Arrived(NavMeshAgent agent) =>
        !agent.PathPending && (!agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.01f);

    [Fact]
    public void Destinations_within_the_stopping_distance_or_under_a_lock_are_ignored_and_a_random_point_move_moves()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(-10f, 0f, -10f), 0f, field.EnemyTeam);
        NavMeshAgent agent = bot.Agent!;

        // A marker value: if it is still -5 after the call, the request was dropped before the
        // time was recorded.
        bot.lastDestinationTime = -5f;
        // The goal is 0.5 m away with a stopping distance of 1 m, so the bot is already close
        // enough and no path is requested.
        bot.SetDestination(new Vector3(-10f, 0f, -9.5f), 1f, false, 0f);
        Assert.False(agent.PathPending || agent.HasPath);
        Assert.Equal(-5f, bot.lastDestinationTime);
        // A destination that is not a number must be dropped before it reaches the agent.
        bot.SetDestination(new Vector3(float.NaN, 0f, 0f), 0f, false, 0f);
        Assert.False(agent.PathPending);

        // This request is accepted and locks the destination for 3 s; the next one comes at once,
        // within the lock, and must leave the agent's goal as it was.
        bot.SetDestination(new Vector3(-10f, 0f, 0f), 0.5f, false, 3f);
        Assert.True(agent.PathPending);
        Vector3 first = agent.Destination;
        bot.SetDestination(new Vector3(10f, 0f, -10f), 0.5f, false, 0f);
        Assert.Equal(first, agent.Destination);

        // The random-point move sends the bot somewhere and holds its decisions for the time given.
        bot.destinationLockTime = 0f;
        // With the old path cleared, the pending path asserted below can only come from the random
        // move.
        agent.ResetPath();
        Vector3 start = bot.Transform.Position;
        bot.SetRandomPointInMapAsDestination(8, 2f, false);
        Assert.True(bot.isHoldingState);
        Assert.True(agent.PathPending, "a destination was set");
        Assert.True(field.StepUntil(() => Arrived(agent), 10f));
        Assert.True(Vector3.Distance(start, bot.Transform.Position) > 1f, $"moved from {start} to {bot.Transform.Position}");
    }

    [Fact]
    public void A_bot_blocked_for_long_with_a_path_picks_a_free_point_nearby()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(-12f, 0f, 8f), 0f, field.EnemyTeam, thinking: true);
        NavMeshAgent agent = bot.Agent!;
        bot.SetDestination(new Vector3(12f, 0f, 8f), 0.5f, false, 0f);
        Assert.True(field.StepUntil(() => agent.HasPath, 1f), "the bot sets out");
        // Something holds the bot where it is while its path stays.
        agent.IsStopped = true;
        Vector3 held = bot.Transform.Position;
        // Kept so that a new goal can be told from the old one, as the held agent still has its
        // first path.
        Vector3 goal = agent.Destination;
        // A goal within 0.5 m of the old one does not count as new, so requesting the same path
        // again is not mistaken for getting unstuck once that path is ready.
        bool Replanned() => agent.PathPending || (agent.HasPath && Vector3.Distance(agent.Destination, goal) > 0.5f);
        // The two waits run one after the other, so the new goal must come between 2 s and 6 s
        // after the bot was stopped.
        Assert.False(field.StepUntil(Replanned, 2f), "two seconds still is not stuck yet");
        bool replanned = field.StepUntil(Replanned, 4f);
        Assert.True(replanned, "a new nearby goal after being stuck");
        Assert.True(Vector3.Distance(agent.Destination, held) < 6.5f, $"{agent.Destination} is near {held}");
    }

    public static TheoryData<string, int, Vector3> Directions => new()
    {
        // name, direction, which way the point must lie from the bot (the bot faces +z)
        { "to the right", 1, Vector3.UnitX },
        { "to the back", 0, -Vector3.UnitZ },
        { "to the left", -1, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Random_points_to_a_side_and_behind_lie_on_the_mesh_that_way(string name, int direction, Vector3 way)
    {
        using var field = new BotField();
        var at = new Vector3(4f, 0f, 8f);
        vx_AIShooterAgent bot = field.Bot(at, 0f, field.EnemyTeam);
        // The points are random, so each direction is drawn ten times.
        for (int i = 0; i < 10; i++)
        {
            Vector3 side = bot.GetRandomPointAtDirection(4f, direction);
            // The dot product is the distance travelled along the wanted direction: from (4, 0,
            // 8), a point at (7, 0, 9) scores 3 to the right and passes, while one at (5, 0, 11)
            // scores 1 and fails.
            Assert.True(Vector3.Dot(side - at, way) > 1.5f, $"{name}: {side}");
            // The 0.05 m search radius accepts only points that practically lie on the mesh
            // already.
            Assert.True(NavMesh.SamplePosition(side, out _, 0.05f, NavMesh.AllAreas), $"{name}: {side} is on the mesh");
            Vector3 behind = bot.GetRandomPointBehind(5f);
            // The bound is a circle of 5 m around (4, 0, 7), one metre behind the bot, with 0.01 m
            // of slack for rounding.
            Assert.True(Vector3.Distance(behind, at - Vector3.UnitZ) <= 5.01f, $"behind: {behind}");
            Assert.True(NavMesh.SamplePosition(behind, out _, 0.05f, NavMesh.AllAreas), $"behind: {behind} is on the mesh");
        }

        // Far off the mesh nothing is found: the bot's own position comes back.
        bot.Agent!.Enabled = false;
        // The agent is disabled before this move because an enabled one ties the body to the mesh.
        var away = new Vector3(200f, 0f, 200f);
        bot.Transform.Position = away;
        Assert.Equal(away, bot.GetRandomPointAtDirection(4f, direction));
        Assert.Equal(away, bot.GetRandomPointBehind(5f));
    }
}

