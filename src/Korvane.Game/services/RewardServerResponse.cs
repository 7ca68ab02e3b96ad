namespace Korvane.Services;

/// <summary>An answer of the reward server; a key the answer lacks reads as missing text, 0, false or no list.</summary>
public sealed class RewardServerResponse
{
    public string? Status { get; set; }

    public string? Code { get; set; }

    public string? AccountId { get; set; }

    public string? IntentId { get; set; }

    public string? UserId { get; set; }

    public string? CustomData { get; set; }

    public string? Placement { get; set; }

    public string? MatchId { get; set; }

    public string? State { get; set; }

    public string? NextCursor { get; set; }

    public int ApiVersion { get; set; }

    public int Credits { get; set; }

    public long ExpiresAt { get; set; }

    public bool HasMore { get; set; }

    public bool Registered { get; set; }

    /// <summary>Oldest first.</summary>
    public List<ServerRewardRow?>? Rewards { get; set; }
}
