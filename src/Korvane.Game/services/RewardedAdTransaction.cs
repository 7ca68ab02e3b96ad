namespace Korvane.Services;

/// <summary>The advertisement being shown: the intent it carries, for whom and what the server promised.</summary>
public sealed class RewardedAdTransaction
{
    public RewardedAdTransaction(string? nonce, string? placement, string? accountId, string? matchId, int credits)
    {
        bool placementValid = placement switch
        {
            RewardServerProtocol.CreditsPlacement => true,
            RewardServerProtocol.MatchPlacement => !string.IsNullOrEmpty(matchId),
            _ => false,
        };
        if (string.IsNullOrEmpty(nonce) || string.IsNullOrEmpty(accountId) || credits <= 0 || !placementValid)
            throw new ArgumentException("Invalid rewarded transaction");
        Nonce = nonce;
        Placement = placement!;
        AccountId = accountId;
        MatchId = placement == RewardServerProtocol.MatchPlacement ? matchId : null;
        Credits = credits;
    }

    /// <summary>The intent's custom data, which is its intent id.</summary>
    public string Nonce { get; }

    public string Placement { get; }

    /// <summary>The local account the intent was prepared for.</summary>
    public string AccountId { get; }

    /// <summary>None for "credits".</summary>
    public string? MatchId { get; }

    public int Credits { get; }

    public bool Matches(string? nonce, string? placement) =>
        string.Equals(nonce, Nonce, StringComparison.Ordinal) && string.Equals(placement, Placement, StringComparison.Ordinal);
}
