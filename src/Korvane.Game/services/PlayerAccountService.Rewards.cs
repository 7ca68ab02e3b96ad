using System.Globalization;

namespace Korvane.Services;

public sealed partial class PlayerAccountService
{
    private const string LedgerRowPrefix = "ssv:";
    private const string PaidIntentPrefix = "ssv-intent:";
    private const string AdSuffix = ":ad";

    /// <summary>
    /// Makes the install credential once. With a credential already there, answers whether it is well formed and
    /// changes nothing. Refused when the record already carries server state (a bound server account, a moved cursor
    /// or intents): a lost credential is never replaced silently.
    /// </summary>
    public bool EnsureRewardIdentity()
    {
        var current = Current;
        if (!string.IsNullOrEmpty(current.RewardInstallSecret))
            return RewardServerProtocol.Hex(current.RewardInstallSecret, 64);
        if (!string.IsNullOrEmpty(current.RewardServerAccountId) || current.RewardLedgerCursor != "0"
            || current.ServerRewardIntents.Count > 0)
            return false;
        string secret = AccountIds.NewSecret();
        return Commit(record => record.RewardInstallSecret = secret);
    }

    /// <summary>Binds the reward server's account id for this install, once. Refused unless the answer belongs to
    /// this account and its credential as they were when the request began, and the id is 32 hexadecimal digits;
    /// refused when another id is already bound.</summary>
    public bool BindRewardIdentity(string? localId, string? secret, string? serverId)
    {
        var current = Current;
        if (!Same(localId, current.AccountId) || !RewardServerProtocol.Hex(secret, 64)
            || !Same(secret, current.RewardInstallSecret) || !RewardServerProtocol.Hex(serverId, 32))
            return false;
        if (current.RewardServerAccountId.Length > 0)
            return Same(serverId, current.RewardServerAccountId);
        return Commit(record => record.RewardServerAccountId = serverId!);
    }

    /// <summary>The last intent of <paramref name="placement"/> for <paramref name="matchId"/>, or none.</summary>
    public ServerRewardIntent? RewardIntent(string? placement, string? matchId)
    {
        var intents = Current.ServerRewardIntents;
        for (int i = intents.Count - 1; i >= 0; i--)
        {
            if (Same(intents[i].Placement, placement) && RewardServerProtocol.SameMatch(placement, intents[i].MatchId, matchId))
                return intents[i];
        }

        return null;
    }

    /// <summary>
    /// Makes sure an open intent exists for the placement ("credits", without a match; "match", with one): keeps the
    /// open one with its request key, else appends a new one with a fresh key.
    /// </summary>
    public bool BeginRewardIntent(string? placement, string? matchId)
    {
        bool valid = placement switch
        {
            RewardServerProtocol.CreditsPlacement => string.IsNullOrEmpty(matchId),
            RewardServerProtocol.MatchPlacement => !string.IsNullOrEmpty(matchId),
            _ => false,
        };
        if (!valid)
            return false;
        if (RewardIntent(placement, matchId) is { Closed: false })
            return true;
        var intent = new ServerRewardIntent
        {
            RequestKey = AccountIds.NewId(),
            Placement = placement!,
            MatchId = matchId ?? string.Empty,
        };
        return Commit(record => record.ServerRewardIntents.Add(intent));
    }

    /// <summary>Stores the server's answer on the first intent with <paramref name="requestKey"/>: its id, its credits,
    /// and closed unless it is pending. Refused for another account, an unbound record, an unknown key or an answer
    /// that fails the intent checks for this account's server id and the intent's placement and match.</summary>
    public bool SaveRewardIntent(string? localId, string? requestKey, RewardServerResponse? response)
    {
        var current = Current;
        int index = current.ServerRewardIntents.FindIndex(i => Same(i.RequestKey, requestKey));
        if (!Same(localId, current.AccountId) || index < 0 || current.RewardServerAccountId.Length == 0)
            return false;
        var intent = current.ServerRewardIntents[index];
        if (!RewardServerProtocol.Intent(response, current.RewardServerAccountId, intent.Placement, intent.MatchId))
            return false;
        string intentId = response!.IntentId!;
        int credits = response.Credits;
        bool closed = response.State != "pending";
        return Commit(record =>
        {
            var target = record.ServerRewardIntents[index];
            target.IntentId = intentId;
            target.Credits = credits;
            target.Closed = closed;
        });
    }

    /// <summary>Closes the first intent with <paramref name="requestKey"/>.</summary>
    public bool CloseRewardIntent(string? localId, string? requestKey)
    {
        var current = Current;
        int index = current.ServerRewardIntents.FindIndex(i => Same(i.RequestKey, requestKey));
        if (!Same(localId, current.AccountId) || index < 0)
            return false;
        return Commit(record => record.ServerRewardIntents[index].Closed = true);
    }

    /// <summary>Marks every intent with <paramref name="intentId"/> as shown or not. Refused for an empty id, which
    /// would name every intent the server has not answered yet.</summary>
    public bool MarkRewardShown(string? localId, string? intentId, bool shown)
    {
        var current = Current;
        if (!Same(localId, current.AccountId) || string.IsNullOrEmpty(intentId)
            || !current.ServerRewardIntents.Exists(i => Same(i.IntentId, intentId)))
            return false;
        return Commit(record =>
        {
            foreach (var intent in record.ServerRewardIntents)
            {
                if (Same(intent.IntentId, intentId))
                    intent.Shown = shown;
            }
        });
    }

    /// <summary>
    /// Credits a ledger page read after the stored cursor: each row once (keyed by server account and row id), its
    /// intent marked paid and closed, a match intent's doubling noted, then the cursor moved to the page's next
    /// cursor. Refused for another account, another or no server account, a cursor that moved meanwhile, a page that
    /// fails the ledger checks, or credits past the largest balance. An empty page answers true and writes nothing.
    /// </summary>
    public bool ApplyRewardLedger(string? localId, string? serverId, string? after, RewardServerResponse? page)
    {
        var current = Current;
        if (!Same(localId, current.AccountId) || !RewardServerProtocol.Hex(serverId, 32)
            || !Same(serverId, current.RewardServerAccountId) || !Same(after, current.RewardLedgerCursor)
            || !RewardServerProtocol.Ledger(page, after, out int count))
            return false;
        var rows = page!.Rewards!;
        var delivered = new HashSet<string>(current.DeliveredAdRewards, StringComparer.Ordinal);
        long gained = 0;
        foreach (var row in rows)
        {
            if (delivered.Add(LedgerRowPrefix + serverId + ":" + row!.Id))
                gained += row.Credits;
        }

        if (current.Credits + gained > MaxBalance)
            return false;
        if (count == 0)
            return true;
        string next = page.NextCursor!;
        bool saved = Commit(record =>
        {
            var keys = new HashSet<string>(record.DeliveredAdRewards, StringComparer.Ordinal);
            var doubled = new HashSet<string>(record.DeliveredMatches, StringComparer.Ordinal);
            foreach (var row in rows)
            {
                string key = LedgerRowPrefix + serverId + ":" + row!.Id;
                if (!keys.Add(key))
                    continue;
                record.Credits += row.Credits;
                record.DeliveredAdRewards.Add(key);
                record.DeliveredAdRewards.Add(PaidIntentPrefix + row.IntentId);
                foreach (var intent in record.ServerRewardIntents)
                {
                    if (!Same(intent.IntentId, row.IntentId))
                        continue;
                    intent.Closed = true;
                    if (intent.Placement == RewardServerProtocol.MatchPlacement && doubled.Add(intent.MatchId + AdSuffix))
                        record.DeliveredMatches.Add(intent.MatchId + AdSuffix);
                }
            }

            record.RewardLedgerCursor = next;
        });
        RewardServerDiagnostics.Log(saved
            ? string.Create(CultureInfo.InvariantCulture,
                $"event=ledger_saved count={count} delta={gained} wallet={Current.Credits} cursor={Current.RewardLedgerCursor}")
            : "event=ledger_save_failed");
        return saved;
    }

    /// <summary>Whether the ledger has paid <paramref name="intentId"/>.</summary>
    public bool HasServerReward(string? intentId) =>
        !string.IsNullOrEmpty(intentId) && Current.DeliveredAdRewards.Contains(PaidIntentPrefix + intentId);

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
