namespace Korvane.Services;

/// <summary>One credited intent in the reward server's ledger.</summary>
public sealed class ServerRewardRow
{
    /// <summary>The row's place in the account's ledger, a decimal cursor.</summary>
    public string? Id { get; set; }

    public string? IntentId { get; set; }

    public int Credits { get; set; }

    public long CreatedAt { get; set; }
}
