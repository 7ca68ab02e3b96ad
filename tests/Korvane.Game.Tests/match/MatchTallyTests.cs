/*
 * Pins how Printable keeps a name on one log line: each control character here becomes a question
 * mark, and null becomes empty text.
 */
namespace Korvane.Game.Tests.Match;

public class MatchTallyTests
{
    [Theory]
    [InlineData("Ava", "Ava")]
    [InlineData("two\nlines", "two?lines")]
    [InlineData("tab\tand\rreturn\u0000", "tab?and?return?")]
    [InlineData("Zoë <b>", "Zoë <b>")]
    [InlineData(null, "")]
    public void A_name_in_the_logged_result_stays_on_its_line(string? name, string printed) =>
        Assert.Equal(printed, MatchTally.Printable(name));
}
