namespace Korvane.Characters;

/// <summary>The numbers that make bots of one tier play as they do. A new row hears normally and is otherwise all
/// zero.</summary>
[Serializable]
public sealed class BotAITuning
{
    public BotTier tier;

    /// <summary>Seconds between first seeing a target and being allowed to fire.</summary>
    public float reactionSeconds;

    /// <summary>Half-angle of the shot cone, degrees.</summary>
    public float spreadDegrees;

    /// <summary>Seconds of pause after a burst.</summary>
    public float burstPause;

    public int burstShots;

    /// <summary>Seconds an unseen target stays remembered.</summary>
    public float memorySeconds;

    /// <summary>Chance, 0 to 1, of deciding to flank.</summary>
    public float flankChance;

    public float coverChance;

    /// <summary>Seconds before a team-mate's alert takes effect.</summary>
    public float alertDelay;

    /// <summary>Factor on every noise radius.</summary>
    public float hearingMultiplier = 1f;
}
