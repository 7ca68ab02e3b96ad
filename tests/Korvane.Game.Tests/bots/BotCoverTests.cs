using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Bots;

/// <summary>The cover a bot chooses on the arena: a point hidden from where the threat was last seen, scored among the
/// map's points, walked to, and given up once the threat can see into it.</summary>
public class BotCoverTests
{
    /// <summary>Whether something other than the threat's own body stands between the point, at a crouching bot's
    /// height, and the threat.</summary>
    private static bool Hidden(vx_AICoverPoint point, vx_AITarget threat)
    {
        Vector3 from = point.Position + new Vector3(0f, 0.8f, 0f), delta = threat.position - from;
        return Physics.RaycastAll(from, Vector3.Normalize(delta), delta.Length(), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            .Any(h => h.Transform.Root != threat.Transform.Root);
    }

    public static TheoryData<string, Vector3, Vector3> Threats => new()
    {
        // name, where the bot stands, where the threat stands (the arena's cover: a low wall in the centre, tall
        // blocks west and east)
        { "a threat north of the centre", new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 10f) },
        { "a threat south of the centre", new Vector3(0f, 0f, 8f), new Vector3(2f, 0f, -12f) },
        { "a threat far west", new Vector3(-4f, 0f, -2f), new Vector3(-18f, 0f, -4f) },
    };

    [Theory]
    [MemberData(nameof(Threats))]
    public void A_bot_takes_cover_out_of_the_threats_sight(string name, Vector3 at, Vector3 threatFeet)
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(at, 0f, field.EnemyTeam);
        vx_AIPlayerTarget threat = field.Target(threatFeet, Team.None);
        bot.Target = threat;
        bot.observedPosition = threat.position;
        List<vx_AICoverPoint> inReach = vx_AICovertPointManager.Instance!.GetAllCoverPointsInRadius(at, bot.soldierSettings.mediumRange);
        Assert.Contains(inReach, p => !Hidden(p, threat));

        vx_AICoverPoint? chosen = bot.GetTacticalCoverPoint(at, bot.soldierSettings.mediumRange);
        Assert.NotNull(chosen);
        Assert.True(Hidden(chosen!, threat), $"{name}: {chosen!.SceneObject.Name} at {chosen.Position} is in view");
        Assert.True(bot.isInAdvantageousPosition);
        Assert.All(inReach, p => Assert.True(bot.ValidCover(p) == Hidden(p, threat), $"{name}: {p.Position}"));

        Assert.True(bot.Cover(false, AIAgentCoverArea.ToPoint, force: true), name);
        Assert.Same(chosen, bot.CoverPoint);
        Assert.Equal(AIAgentState.Covering, bot.AgentState);
        Assert.True(field.StepUntil(() => Vector3.Distance(bot.Transform.Position, chosen.Position) < 0.3f, 15f),
            $"{name}: the bot stopped at {bot.Transform.Position}, not at {chosen.Position}");
    }

    [Fact]
    public void Cover_scores_prefer_fighting_distance_height_and_neighbours_and_only_the_first_24_points_count()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(0f, 0f, -15f), 0f, field.EnemyTeam);
        bot.observedPosition = new Vector3(0f, 1.3f, 15f);
        var registry = vx_AICovertPointManager.Instance!;
        static vx_AICoverPoint Point(Vector3 at)
        {
            var point = new SceneObject("scored").AddComponent<vx_AICoverPoint>();
            point.Transform.Position = at;
            return point;
        }

        // 15 m from the bot scores 10 for distance; 18 m from the threat is in the close-to-medium band (+20);
        // 30 m is in the band beyond the medium range, which the default ranges can reach (+10).
        vx_AICoverPoint fighting = Point(new Vector3(0f, 0f, -3f + 0.3f));
        vx_AICoverPoint beyond = Point(new Vector3(12f, 0f, -9f));
        float medium = bot.EvaluateCoverPoint(fighting), far = bot.EvaluateCoverPoint(beyond);
        Assert.InRange(Vector3.Distance(beyond.Position, bot.observedPosition), 25f, 50f);
        Assert.True(bot.soldierSettings.farRange < bot.soldierSettings.mediumRange, "the shipped far range lies below the medium one");
        Assert.True(far >= 10f + 15f, $"the far band scores: {far}");
        Assert.True(medium > far, $"{medium} > {far}");
        fighting.NeighbordPoints.Add(beyond);
        Assert.Equal(medium + 6f, bot.EvaluateCoverPoint(fighting), 3);
        bot.CoverPoint = beyond;
        Assert.Equal(medium + 6f + 8f, bot.EvaluateCoverPoint(fighting), 3);

        // Thirty open points near the bot, the best (15 m from the bot, 19 m from the threat) last: it is never
        // looked at.
        bot.CoverPoint = null;
        bot.Target = null;
        vx_AICovertPointManager.AllCovers.Clear();
        var far30 = new List<vx_AICoverPoint>();
        for (int i = 0; i < 29; i++)
            far30.Add(Point(new Vector3(-18f + i, 0f, -18f)));
        vx_AICoverPoint best = Point(new Vector3(8f, 0f, -2.3f));
        Assert.True(far30.All(p => bot.EvaluateCoverPoint(p) < bot.EvaluateCoverPoint(best)));
        Assert.Equal(30, registry.GetAllCoverPointsInRadius(bot.Transform.Position, 40f).Count);
        vx_AICoverPoint? chosen = bot.GetTacticalCoverPoint(bot.Transform.Position, 40f);
        Assert.NotNull(chosen);
        Assert.NotSame(best, chosen);
        Assert.Contains(chosen, far30.Take(24));
    }
}
