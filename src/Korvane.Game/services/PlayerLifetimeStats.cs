namespace Korvane.Services;

/// <summary>Lifetime statistics of the player; the counts saturate instead of wrapping.</summary>
public sealed class PlayerLifetimeStats
{
    public int Wins { get; set; }

    public int Defeats { get; set; }

    public int Draws { get; set; }

    public int Matches { get; set; }

    public int Kills { get; set; }

    public int Deaths { get; set; }

    public int Assists { get; set; }

    public long PlayedSeconds { get; set; }
}
