namespace Korvane.Services;

public sealed partial class PlayerAccountService
{
    /// <summary>
    /// Takes both balances from a wallet server that holds them: gold and credits replace the account's. Refused when
    /// the account is no longer <paramref name="localId"/> (the answer was asked for another one) or a balance is
    /// negative. Balances already equal answer true without writing.
    /// </summary>
    public bool AcceptServerWallet(string? localId, int gold, int credits)
    {
        var current = Current;
        if (!Same(localId, current.AccountId) || gold < 0 || credits < 0)
            return false;
        if (current.Gold == gold && current.Credits == credits)
            return true;
        return Commit(record =>
        {
            record.Gold = gold;
            record.Credits = credits;
        });
    }
}
