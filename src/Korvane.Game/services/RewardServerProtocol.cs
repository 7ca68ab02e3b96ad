namespace Korvane.Services;

/// <summary>The checks every reward server answer passes before the account applies it.</summary>
public static class RewardServerProtocol
{
    public const int PageLimit = 100;
    public const string CreditsPlacement = "credits";
    public const string MatchPlacement = "match";

    private const int CursorDigits = 18;

    /// <summary>True when <paramref name="value"/> is exactly <paramref name="length"/> characters of 0–9 and a–f.</summary>
    public static bool Hex(string? value, int length)
    {
        if (value is null || value.Length != length)
            return false;
        foreach (char c in value)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }

        return true;
    }

    /// <summary>An answer that is present, says "ok" and speaks version 1.</summary>
    public static bool Success(RewardServerResponse? response) =>
        response is { Status: "ok", ApiVersion: 1 };

    /// <summary>For "credits" both match ids are empty; for "match" the actual one is not empty and equals the
    /// expected one; any other placement never matches.</summary>
    public static bool SameMatch(string? placement, string? actual, string? expected) => placement switch
    {
        CreditsPlacement => string.IsNullOrEmpty(actual) && string.IsNullOrEmpty(expected),
        MatchPlacement => !string.IsNullOrEmpty(actual) && string.Equals(actual, expected, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>A "prepare" answer for an intent of <paramref name="placement"/> and <paramref name="matchId"/> that
    /// the advertisement of <paramref name="serverId"/> may carry.</summary>
    public static bool Intent(RewardServerResponse? response, string? serverId, string? placement, string? matchId) =>
        Success(response)
        && Hex(response!.IntentId, 64)
        && string.Equals(response.CustomData, response.IntentId, StringComparison.Ordinal)
        && string.Equals(response.UserId, serverId, StringComparison.Ordinal)
        && string.Equals(response.Placement, placement, StringComparison.Ordinal)
        && SameMatch(placement, response.MatchId, matchId)
        && response.Credits > 0
        && response.State is "pending" or "credited" or "superseded" or "expired";

    /// <summary>
    /// A ledger page that follows <paramref name="after"/>: at most <see cref="PageLimit"/> present rows whose ids are
    /// cursors rising above it, with positive credits and intent ids unique in the page; a next cursor equal in value
    /// to the last row's id (to <paramref name="after"/> for an empty page); more pages only after a full one. Gives
    /// the row count.
    /// </summary>
    public static bool Ledger(RewardServerResponse? page, string? after, out int rows)
    {
        rows = 0;
        if (!Success(page) || page!.Rewards is not { } rewards || rewards.Count > PageLimit
            || !Cursor(after, out long previous))
            return false;
        var intents = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rewards)
        {
            if (row is null || !Cursor(row.Id, out long id) || id <= previous || row.Credits <= 0
                || !Hex(row.IntentId, 64) || !intents.Add(row.IntentId!))
                return false;
            previous = id;
        }

        if (!Cursor(page.NextCursor, out long next) || next != previous)
            return false;
        if (page.HasMore && rewards.Count != PageLimit)
            return false;
        rows = rewards.Count;
        return true;
    }

    /// <summary>Decimal text of 1 to 18 ASCII digits; compared by value.</summary>
    public static bool Cursor(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > CursorDigits)
            return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }

        return true;
    }
}
