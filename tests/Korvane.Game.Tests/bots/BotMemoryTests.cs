using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Bots;

/// <summary>Whom bots fight and what they remember: the observed point instead of the live one, memory that runs out
/// into a search and a patrol, the pressure that spreads bots over enemies, switching targets, and alerts between
/// team-mates.</summary>
public class BotMemoryTests
{
    [Fact]
    public void A_lost_target_is_searched_for_where_it_was_last_seen_then_forgotten_and_the_bot_patrols()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(0f, 0f, 2f), 0f, field.EnemyTeam, BotTier.Noob, thinking: true);
        vx_AIPlayerTarget target = field.Target(new Vector3(-2f, 0f, 14f), Team.None);
        bot.availableTargets.Add(target);

        Assert.True(field.StepUntil(() => bot.Target == target && bot.targetVisible, 1f), "the bot takes the target it sees");
        Vector3 observed = bot.observedPosition;
        Assert.True(Vector3.Distance(observed, target.position) < 0.3f);
        // A target standing still is estimated standing still, from the first sample on.
        field.Step(25);
        Assert.True(bot.targetVelocity.Length() < 0.05f && bot.observedVelocity.Length() < 0.05f, $"{bot.targetVelocity}, {bot.observedVelocity}");

        // The target drops out of every line of sight (under the floor): the bot keeps the point it saw.
        BotField.Move(target, new Vector3(-2f, -30f, 14f));
        Assert.True(field.StepUntil(() => bot.investigating, 1f), "lost from view, the bot investigates");
        Assert.Same(target, bot.Target);
        Assert.Equal(observed, bot.observedPosition);
        Assert.Equal(observed, bot.TargetPosition);
        Assert.Equal(observed, bot.investigationPosition);
        Assert.True(field.StepUntil(() => bot.AgentState == AIAgentState.Searching, 1f));

        // Noob memory is 5 s: the search starts at the exact point last seen, and by the end of the memory the target
        // is dropped.
        float closest = float.PositiveInfinity;
        Assert.True(field.StepUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(Flat(bot.Transform.Position), Flat(observed)));
            return bot.Target == null;
        }, 6f), "forgotten");
        Assert.True(bot.time - bot.observedAt <= 5.2f, $"dropped {bot.time - bot.observedAt} s after it was last seen");
        Assert.True(closest < 2.5f, $"came within {closest} m of where it was seen");
        Assert.True(field.StepUntil(() => !bot.investigating && bot.AgentState == AIAgentState.Patroling, 1f),
            $"the search ends: {bot.AgentState}, investigating {bot.investigating}");
        Assert.InRange(bot.searchedPoints, 1, BotAISettings.Current.searchPoints + 1);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static TheoryData<string, int, bool, bool> Pressures => new()
    {
        // name, team-mates fighting the near enemy, whether they see it, whether the bot takes the far enemy instead
        // (the near one 10 m away, the far one 12 m: 144 < 100 * pressure once two team-mates are on the near one)
        { "nobody on the near enemy", 0, true, false },
        { "one team-mate on the near enemy", 1, true, false },
        { "two team-mates on the near enemy", 2, true, true },
        { "two team-mates who lost sight of it", 2, false, false },
    };

    [Theory]
    [MemberData(nameof(Pressures))]
    public void Bots_spread_over_enemies_by_target_pressure(string name, int mates, bool matesSee, bool takesFar)
    {
        using var field = new BotField();
        BotField.UseTeams();
        vx_AIShooterAgent bot = field.Bot(new Vector3(0f, 0f, 2f), 0f, Team.Team1);
        vx_AIPlayerTarget near = field.Target(new Vector3(-3f, -BotField.ChestHeight, 2f + MathF.Sqrt(91f)), Team.Team2, "near");
        vx_AIPlayerTarget far = field.Target(new Vector3(4f, -BotField.ChestHeight, 2f + MathF.Sqrt(128f)), Team.Team2, "far");
        for (int i = 0; i < mates; i++)
        {
            vx_AIShooterAgent mate = field.Bot(new Vector3(-12f + 2f * i, 0f, -14f), 0f, Team.Team1);
            mate.Target = near;
            mate.targetVisible = matesSee;
        }
        vx_AIShooterAgent enemyBot = field.Bot(new Vector3(15f, 0f, 15f), 0f, Team.Team2);
        enemyBot.Target = near;
        enemyBot.targetVisible = true;
        bot.availableTargets.AddRange([near, far]);
        field.Step();

        float expected = 1f + (matesSee ? 0.35f * mates : 0f);
        Assert.Equal(expected, bot.TargetPressure(near), 4);
        Assert.Equal(1f, bot.TargetPressure(far));
        Assert.True(ReferenceEquals(takesFar ? far : near, bot.GetNearestPlayer(preferNonTargeted: true)), name);
        Assert.Same(near, bot.GetNearestPlayer(preferNonTargeted: false));
        Assert.Same(near, bot.GetTargetOnRange(11f));
        Assert.Null(bot.GetTargetOnRange(9f));
    }

    public static TheoryData<string, bool, Vector3, bool> Switches => new()
    {
        // name, whether the bot sees its current target, where another enemy stands, whether the bot switches to it
        // (its current target 16 m ahead; a Pro bot always acts on a nearer enemy it sees)
        { "a seen target is kept over a farther enemy", true, new Vector3(-8f, 0f, 18f), false },
        { "a seen target gives way to a nearer enemy in view", true, new Vector3(-2f, 0f, 10f), true },
        { "a nearer enemy out of view changes nothing", true, new Vector3(0f, 0f, -6f), false },
        { "a target out of view gives way to any enemy in view", false, new Vector3(-8f, 0f, 18f), true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Bots_switch_to_nearer_enemies_they_see_and_drop_ones_they_lost(string name, bool currentSeen, Vector3 other, bool switches)
    {
        using var field = new BotField();
        BotField.UseTeams();
        vx_AIShooterAgent bot = field.Bot(new Vector3(0f, 0f, 2f), 0f, Team.Team1, BotTier.Pro, thinking: true);
        vx_AIPlayerTarget current = field.Target(new Vector3(3f, 0f, 18f), Team.Team2, "current");
        bot.availableTargets.Add(current);
        Assert.True(field.StepUntil(() => bot.Target == current && bot.targetVisible, 1f), name + ": the first target");
        // The bot stays put facing its target, so that only what it sees changes.
        bot.Agent!.ResetPath();
        bot.Agent.IsStopped = true;
        bot.SetLookAtState(AILookAt.Target);
        if (!currentSeen)
            BotField.Wall(new Vector3(3f, 1.5f, 16f), new Vector3(3f, 3f, 0.5f));
        vx_AIPlayerTarget newcomer = field.Target(other, Team.Team2, "newcomer");
        bot.availableTargets.Add(newcomer);

        bool switched = field.StepUntil(() => bot.Target == newcomer, 1.5f);
        Assert.True(switches == switched, $"{name}: the bot's target is {bot.Target?.Name ?? "none"}");
    }

    [Fact]
    public void A_bot_that_sees_its_target_alerts_team_mates_in_range_and_they_come_to_look()
    {
        using var field = new BotField();
        BotField.UseTeams();
        vx_AIShooterAgent spotter = field.Bot(new Vector3(0f, 0f, 2f), 0f, Team.Team1, BotTier.Normal, thinking: true);
        vx_AIShooterAgent near = field.Bot(new Vector3(-15f, 0f, -5f), 180f, Team.Team1, BotTier.God, thinking: true);
        vx_AIShooterAgent far = field.Bot(new Vector3(18f, 0f, -17f), 180f, Team.Team1, BotTier.God, thinking: true);
        vx_AIShooterAgent enemy = field.Bot(new Vector3(-12f, 0f, -12f), 180f, Team.Team2, BotTier.God, thinking: true);
        vx_AIPlayerTarget target = field.Target(new Vector3(2f, 0f, 14f), Team.Team2);
        spotter.availableTargets.Add(target);

        Assert.True(field.StepUntil(() => spotter.targetVisible, 1f));
        Vector3 seen = spotter.observedPosition;
        Assert.True(field.StepUntil(() => near.investigating, 1f), "the team-mate 16 m away investigates");
        Assert.Equal(seen, near.investigationPosition);
        Assert.False(far.investigating, "the team-mate 26 m away was not told");
        Assert.False(enemy.investigating, "the enemy bot was not told");
    }
}
