using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Perception constants shared by every bot and one tuning row per tier (resource "Korvane/BotAISettings"). A missing
/// resource, a missing row array or a tier without a row falls back to the built-in table.
/// </summary>
[Serializable]
public sealed class BotAISettings
{
    public const string ResourceName = "Korvane/BotAISettings";

    /// <summary>The shortest perception interval a brain uses, whatever the asset says.</summary>
    public const float MinimumPerceptionInterval = 0.05f;

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    /// <summary>Full opening angle of the sight cone, degrees.</summary>
    public float fieldOfView = 110f;

    /// <summary>Sight distance, metres.</summary>
    public float visionRange = 70f;

    /// <summary>Seconds between perception ticks; see <see cref="PerceptionInterval"/>.</summary>
    public float perceptionInterval = 0.15f;

    /// <summary>Metres within which a bot that sees its target alerts team-mate bots.</summary>
    public float allyAlertRange = 25f;

    /// <summary>Metres around the last known position in which search points are drawn.</summary>
    public float searchRadius = 6f;

    public int searchPoints = 3;

    public BotAITuning[]? tiers = Defaults();

    /// <summary>The asset in use, none until first asked.</summary>
    public static BotAISettings? instance => State.Value.Settings;

    /// <summary>The cached asset; else the resource; else a new asset with the defaults. Cached either way.</summary>
    public static BotAISettings Current
    {
        get
        {
            var holder = State.Value;
            holder.Settings ??= Engine.Current.Resources.Load<BotAISettings>(ResourceName) ?? new BotAISettings();
            return holder.Settings;
        }
    }

    /// <summary>Seconds between perception ticks as a brain runs them: never below
    /// <see cref="MinimumPerceptionInterval"/>.</summary>
    public float PerceptionInterval => MathF.Max(MinimumPerceptionInterval, perceptionInterval);

    /// <summary>The first row of <see cref="tiers"/> for the tier; without one, a fresh copy of the built-in row.</summary>
    public BotAITuning Get(BotTier tier)
    {
        if (tiers is not null)
        {
            foreach (var row in tiers)
            {
                if (row is not null && row.tier == tier)
                    return row;
            }
        }
        return BuiltIn(tier);
    }

    /// <summary>A new array of the four built-in rows, in tier order.</summary>
    public static BotAITuning[] Defaults() =>
    [
        BuiltIn(BotTier.Noob), BuiltIn(BotTier.Normal), BuiltIn(BotTier.Pro), BuiltIn(BotTier.God),
    ];

    /// <summary>One tuning row.</summary>
    public static BotAITuning Tune(BotTier tier, float reaction, float spread, int shots, float pause, float memory,
        float flank, float cover, float alert, float hearing) => new()
        {
            tier = tier,
            reactionSeconds = reaction,
            spreadDegrees = spread,
            burstShots = shots,
            burstPause = pause,
            memorySeconds = memory,
            flankChance = flank,
            coverChance = cover,
            alertDelay = alert,
            hearingMultiplier = hearing,
        };

    /// <summary>Forgets the cached asset (at program start).</summary>
    public static void Reset() => State.Value.Settings = null;

    /// <summary>A fresh built-in row; an undefined tier gets the Normal row.</summary>
    private static BotAITuning BuiltIn(BotTier tier) => tier switch
    {
        BotTier.Noob => Tune(BotTier.Noob, 0.9f, 5f, 3, 0.9f, 5f, 0.1f, 0.25f, 0.9f, 0.8f),
        BotTier.Pro => Tune(BotTier.Pro, 0.18f, 0.6f, 8, 0.2f, 11f, 0.65f, 0.8f, 0.3f, 1.1f),
        BotTier.God => Tune(BotTier.God, 0.06f, 0f, 12, 0.08f, 14f, 1f, 1f, 0.12f, 1.15f),
        _ => Tune(BotTier.Normal, 0.45f, 2f, 5, 0.45f, 8f, 0.3f, 0.55f, 0.65f, 1f),
    };

    private sealed class Holder
    {
        public BotAISettings? Settings;
    }
}
