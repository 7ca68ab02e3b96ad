/*
 * Checks the arithmetic behind a bot's fire by calling static functions with fixed inputs, so no
 * engine, scene or network is needed. The tests share no state and can run in any order.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using static vx_AIShooterAttackBase;

namespace Korvane.Game.Tests.Bots;

/// <summary>The numbers of a bot's fire: pacing, spread, grenade chance, the throwing arc and the reload speed.</summary>
public class BotCombatMathTests
{
    /// <summary>
    /// The last two numbers are the smallest and largest multiplier that may be drawn, both
    /// included.
    /// </summary>
    public static TheoryData<FireReason, GunType, BotTier, int, int> Paces => new()
    {
        { FireReason.Normal, GunType.Machinegun, BotTier.Noob, 1, 1 },
        { FireReason.OnMove, GunType.Machinegun, BotTier.Normal, 2, 3 },
        { FireReason.LongRange, GunType.Pistol, BotTier.Pro, 3, 4 },
        { FireReason.Normal, GunType.Sniper, BotTier.Noob, 2, 4 },
        { FireReason.LongRange, GunType.Sniper, BotTier.God, 1, 1 },
        { FireReason.OnMove, GunType.Shotgun, BotTier.God, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Fire_intervals_between_shots_follow_the_reason_the_weapon_and_the_tier(FireReason reason, GunType type, BotTier tier, int least, int most)
    {
        // The fixed seed makes the draws repeatable, and 400 of them are plenty for both ends of
        // such short ranges to turn up.
        var random = new GameRandom(11);
        int[] drawn = [.. Enumerable.Range(0, 400).Select(_ => vx_AIShooterAttack.PaceMultiplier(reason, type, tier, random))];
        Assert.Equal((least, most), (drawn.Min(), drawn.Max()));
    }

    [Fact]
    public void The_tiers_spread_their_shots_as_tuned_within_fifteen_degrees()
    {
        float[] spreads = [.. BotAISettings.Defaults().Select(t => vx_AIShooterAgent.SpreadOf(t.spreadDegrees))];
        Assert.Equal([26.25f, 10.48f, 3.14f, 0f], spreads.Select(s => MathF.Round(s, 2)));
        // Angles are limited at both ends: 40 counts as 15, and a negative one as 0.
        Assert.Equal(vx_AIShooterAgent.SpreadOf(15f), vx_AIShooterAgent.SpreadOf(40f));
        Assert.Equal(0f, vx_AIShooterAgent.SpreadOf(-3f));
    }

    /// <summary>
    /// The chance peaks at 30 m, midway between 20 and 40, and falls to 0.03 at either end. A
    /// hampered target multiplies it by 1.5, a moving one by 0.75.
    /// </summary>
    [Theory]
    [InlineData(30f, false, false, 0.05f)]
    [InlineData(20f, false, false, 0.03f)]
    [InlineData(40f, false, false, 0.03f)]
    [InlineData(30f, true, false, 0.075f)]
    [InlineData(30f, false, true, 0.0375f)]
    public void A_grenade_is_likeliest_halfway_through_the_throwing_range(float distance, bool hampered, bool moving, float chance) =>
        Assert.Equal(chance, vx_AIShooterAttack.GrenadeChance(distance, new Vector2(20f, 40f), 0.05f, hampered, moving), 5);

    [Fact]
    public void The_throw_lands_where_it_was_aimed_on_the_high_arc_and_an_unreachable_point_gets_no_throw()
    {
        Vector3 gravity = new(0f, -9.81f, 0f), start = new(0f, 1.5f, 0f), target = new(4f, 0f, 28f);
        Assert.True(vx_AIShooterAttack.LaunchVelocity(start, target, 50f, gravity, out Vector3 v, out float t));
        Assert.Equal(50f, v.Length(), 2);
        // Position under constant gravity after the returned flight time, worked out apart from
        // the tested code.
        Vector3 landing = start + v * t + 0.5f * gravity * t * t;
        Assert.True(Vector3.Distance(landing, target) < 0.01f, $"landed at {landing}");
        // 0.7 of the speed going upward means a climb of about 44 degrees or more, which rules out
        // the flat solution.
        Assert.True(v.Y > v.Length() * 0.7f, "the high arc is steep");
        // At 50 m/s the reach is about 2500 / 9.81 = 255 m, so 400 m has no solution.
        Assert.False(vx_AIShooterAttack.LaunchVelocity(start, new Vector3(0f, 0f, 400f), 50f, gravity, out _, out _));
    }

    /// <summary>
    /// The speed is length over time, 1.5 / 3 = 0.5. If either is zero, normal speed is used.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3f, 0.5f)]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(0f, 2f, 1f)]
    public void The_reload_plays_for_the_reload_time_and_a_time_of_zero_divides_by_nothing(float length, float reloadTime, float speed) =>
        Assert.Equal(speed, vx_AIShooterAttack.ReloadSpeed(length, reloadTime));
}
