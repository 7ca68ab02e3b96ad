/*
 * Checks bot settings apart from a match. Get is given tier lists with null, duplicate and missing
 * rows, the perception interval is tried below, at and above its lower bound, and Copy is shown to
 * detach a brain's settings from their template. Only the test of Current starts a headless
 * engine, since it registers a resource there; the others work on plain objects.
 */
using System.Numerics;
using Korvane.Characters;

namespace Korvane.Game.Tests.Bots;

public class BotTuningTests
{
    [Fact]
    public void A_tier_missing_from_the_asset_falls_back_to_its_built_in_row_and_the_first_row_of_a_tier_counts()
    {
        var mine = BotAISettings.Tune(BotTier.Pro, 0.3f, 1f, 4, 0.5f, 9f, 0.2f, 0.4f, 0.5f, 2f);
        var second = BotAISettings.Tune(BotTier.Pro, 9f, 9f, 9, 9f, 9f, 0.9f, 0.9f, 9f, 9f);
        // The null row has to be skipped, not read. Both other rows are Pro, so list order
        // decides, and Get hands back the row object itself rather than a copy.
        var settings = new BotAISettings { tiers = [null!, mine, second] };

        Assert.Same(mine, settings.Get(BotTier.Pro));
        var noob = settings.Get(BotTier.Noob);
        Assert.Equal((BotTier.Noob, 0.9f, 5f, 3, 0.8f), (noob.tier, noob.reactionSeconds, noob.spreadDegrees, noob.burstShots, noob.hearingMultiplier));
        var god = settings.Get(BotTier.God);
        Assert.Equal((BotTier.God, 0.06f, 0f, 12, 14f, 1f), (god.tier, god.reactionSeconds, god.spreadDegrees, god.burstShots, god.memorySeconds, god.flankChance));

        // Without any rows every tier gets a fresh built-in row: a brain changing its row changes nobody else's.
        var bare = new BotAISettings { tiers = null };
        var first = bare.Get(BotTier.Normal);
        first.reactionSeconds = 100f;
        Assert.Equal(0.45f, bare.Get(BotTier.Normal).reactionSeconds);
        // 9 names no tier. Get answers it with the Normal row instead of throwing or returning
        // null.
        Assert.Equal(BotTier.Normal, bare.Get((BotTier)9).tier);
    }

    [Fact]
    public void A_new_asset_holds_the_four_built_in_rows_in_tier_order_and_a_new_row_hears_normally()
    {
        var rows = new BotAISettings().tiers!;
        Assert.Equal([BotTier.Noob, BotTier.Normal, BotTier.Pro, BotTier.God], rows.Select(r => r.tier));
        Assert.Equal([0.9f, 0.45f, 0.18f, 0.06f], rows.Select(r => r.reactionSeconds));
        Assert.Equal([0.25f, 0.55f, 0.8f, 1f], rows.Select(r => r.coverChance));
        // Defaults builds new rows on each call, so changing one result cannot leak into the next.
        Assert.NotSame(BotAISettings.Defaults()[0], BotAISettings.Defaults()[0]);
        var fresh = new BotAITuning();
        Assert.Equal((1f, 0f, 0), (fresh.hearingMultiplier, fresh.reactionSeconds, fresh.burstShots));
    }

    [Theory]
    [InlineData(0.01f, 0.05f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.15f, 0.15f)]
    public void Perception_ticks_are_never_closer_than_a_twentieth_of_a_second(float asset, float used)
    {
        // The field keeps what the asset says; the property raises it to at least 0.05. So 0.01
        // reads as 0.05, while 0.15 passes unchanged.
        Assert.Equal(used, new BotAISettings { perceptionInterval = asset }.PerceptionInterval);
    }

    [Fact]
    public void The_settings_in_use_come_from_the_resource_else_from_the_defaults_and_are_kept_until_reset()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            // This has to come before the first read of Current, because that read fills instance.
            Assert.Null(BotAISettings.instance);
            var defaults = BotAISettings.Current;
            Assert.Equal((110f, 70f, 25f, 6f, 3), (defaults.fieldOfView, defaults.visionRange, defaults.allyAlertRange, defaults.searchRadius, defaults.searchPoints));
            Assert.Same(defaults, BotAISettings.Current);
            Assert.Same(defaults, BotAISettings.instance);

            var shipped = new BotAISettings { visionRange = 40f };
            game.Engine.Resources.Register(BotAISettings.ResourceName, () => shipped);
            // Registering a resource does not displace settings already cached. Only after Reset
            // does the next read of Current look the resource up.
            Assert.Same(defaults, BotAISettings.Current);
            BotAISettings.Reset();
            Assert.Null(BotAISettings.instance);
            Assert.Same(shipped, BotAISettings.Current);
        });
    }

    [Fact]
    public void A_brain_s_copies_of_the_template_settings_change_without_touching_the_template()
    {
        var soldier = new vx_AISoldierSettings();
        var behaviour = new vx_AIBehaviorSettings();
        var mySoldier = soldier.Copy();
        var myBehaviour = behaviour.Copy();
        mySoldier.reactionTime = 0.06f;
        myBehaviour.coverColdDown = 3f;
        myBehaviour.GetRandomTargetOnStart = false;

        // The originals must still hold their initial values, so these numbers also pin the
        // defaults of both classes.
        Assert.Equal((0.5f, 20f, 25f), (soldier.reactionTime, soldier.farRange, soldier.mediumRange));
        Assert.Equal((15f, true, 60), (behaviour.coverColdDown, behaviour.GetRandomTargetOnStart, behaviour.nearThreatCheckRate));
        Assert.Equal((AIAgentBehave.Aggressive, AITargetOutNavmeshBehave.RandomPatrol, AITargetOutRangeBehave.KeepFollowingBasedOnState),
            (myBehaviour.agentBehave, myBehaviour.targetOutNavmeshBehave, myBehaviour.targetOutRangeBehave));
    }
}
