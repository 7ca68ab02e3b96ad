namespace Korvane.Services;

/// <summary>
/// A match as reported to the reward server: tracked (id only), started once the server confirmed the start,
/// finished once recorded here, registered once the server confirmed the finished report.
/// </summary>
public sealed class ServerMatchReport
{
    /// <summary>32 lowercase hexadecimal digits.</summary>
    public string MatchId { get; set; } = string.Empty;

    public int Score { get; set; }

    public int Seconds { get; set; }

    public int Credits { get; set; }

    public bool Winner { get; set; }

    public bool Finished { get; set; }

    public bool Registered { get; set; }

    public bool Started { get; set; }
}
