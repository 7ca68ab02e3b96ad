/*
 * Checks the validation of reward server data: hex identifiers, cursors, ledger pages and the
 * match a reward belongs to. Page builds a well-formed response whose row ids run on from a
 * cursor, and the tests then spoil one aspect at a time.
 */
using System.Globalization;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class RewardServerProtocolTests
{
    /// <summary>
    /// The x64 format pads to 64 lowercase hex digits.
    /// </summary>
    private static string Intent(int n) => n.ToString("x64", CultureInfo.InvariantCulture);

    /// <summary>
    /// Ids run from after + 1 to after + rows, so next is consistent only when it equals after +
    /// rows. The rows are typed as nullable so that a test can put a hole in the list.
    /// </summary>
    private static RewardServerResponse Page(int rows, string next, bool hasMore = false, string after = "0") => new()
    {
        Status = "ok",
        ApiVersion = 1,
        NextCursor = next,
        HasMore = hasMore,
        Rewards = Enumerable.Range(1, rows)
            .Select(i => (ServerRewardRow?)new ServerRewardRow { Id = (long.Parse(after, CultureInfo.InvariantCulture) + i).ToString(CultureInfo.InvariantCulture), IntentId = Intent(i), Credits = 1 })
            .ToList(),
    };

    /// <summary>
    /// Null is refused even for length 0, while the empty string passes there.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", 16, true)]
    [InlineData("0123456789ABCDEF", 16, false)]
    [InlineData("0123456789abcdef0", 16, false)]
    [InlineData("0123456789abcdeg", 16, false)]
    [InlineData(null, 0, false)]
    [InlineData("", 0, true)]
    public void Hex_takes_exactly_the_length_in_lowercase_digits(string? value, int length, bool valid) =>
        Assert.Equal(valid, RewardServerProtocol.Hex(value, length));

    /// <summary>
    /// Eighteen digits always fit a long, so the length limit rules out overflow. Leading zeros are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("00", true)]
    [InlineData("999999999999999999", true)]
    [InlineData("1000000000000000000", false)]
    [InlineData("-1", false)]
    [InlineData("+1", false)]
    [InlineData(" 1", false)]
    [InlineData("1 ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_cursor_is_one_to_eighteen_ascii_digits(string? text, bool valid) =>
        Assert.Equal(valid, RewardServerProtocol.Cursor(text, out _));

    /// <summary>
    /// A full page holds 100 rows: 99 rows may not announce more, and 101 are too many. An empty
    /// page must end at the cursor it started from, compared as a number, so "00" matches "0".
    /// </summary>
    [Theory]
    [InlineData(99, "99", true, false)]
    [InlineData(100, "100", true, true)]
    [InlineData(100, "100", false, true)]
    [InlineData(101, "101", false, false)]
    [InlineData(0, "0", false, true)]
    [InlineData(0, "00", false, true)]
    [InlineData(0, "1", false, false)]
    [InlineData(2, "1", false, false)]
    public void A_ledger_page_may_ask_for_more_only_when_full_and_must_end_at_its_last_row(int rows, string next, bool hasMore, bool valid)
    {
        Assert.Equal(valid, RewardServerProtocol.Ledger(Page(rows, next, hasMore), "0", out int count));
        // The count is reset to 0 on refusal, even when the page did hold rows.
        Assert.Equal(valid ? rows : 0, count);
    }

    [Fact]
    public void A_ledger_page_without_success_or_rows_or_after_a_bad_cursor_fails()
    {
        Assert.False(RewardServerProtocol.Ledger(new RewardServerResponse { Status = "ok", ApiVersion = 1, NextCursor = "0" }, "0", out _));
        var otherVersion = Page(1, "1");
        otherVersion.ApiVersion = 2;
        Assert.False(RewardServerProtocol.Ledger(otherVersion, "0", out _));
        Assert.False(RewardServerProtocol.Ledger(Page(0, "0"), "x", out _));
        var withHole = Page(2, "2");
        // Row 2 still matches the cursor, so the missing first row is the only reason for refusal.
        withHole.Rewards![0] = null;
        Assert.False(RewardServerProtocol.Ledger(withHole, "0", out _));
    }

    /// <summary>
    /// For credits both match ids must be null or empty; for match they must be equal and not
    /// empty. An unknown placement fails even when both are empty.
    /// </summary>
    [Theory]
    [InlineData("credits", null, "", true)]
    [InlineData("credits", "", "", true)]
    [InlineData("credits", "m", "", false)]
    [InlineData("credits", "", "m", false)]
    [InlineData("match", "m", "m", true)]
    [InlineData("match", "", "", false)]
    [InlineData("match", "m", "n", false)]
    [InlineData("bonus", "", "", false)]
    public void SameMatch_compares_by_placement(string placement, string? actual, string? expected, bool same) =>
        Assert.Equal(same, RewardServerProtocol.SameMatch(placement, actual, expected));
}
