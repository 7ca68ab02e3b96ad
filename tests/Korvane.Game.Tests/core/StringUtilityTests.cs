/*
 * Pins the plain text helpers, which need no engine: clock texts, spaced-out names, the word trie,
 * and the game's fixed texts and lists.
 */
using System.Globalization;

namespace Korvane.Game.Tests.Core;

public class StringUtilityTests
{
    /// <summary>
    /// Minutes are not carried into hours, so 6000 seconds read "100:00". For -5 the division gives
    /// 0 minutes and the remainder keeps its sign, hence "00:-05".
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(6000, "100:00")]
    [InlineData(-5, "00:-05")]
    public void Clock_text_from_a_count_of_seconds(int seconds, string expected) =>
        Assert.Equal(expected, vx_StringUtility.GetTimeFormat(seconds));

    [Theory]
    [InlineData(1.6f, 5.9f, "02:05")]  // minutes rounded by the format, seconds truncated
    [InlineData(0f, 0f, "00:00")]
    [InlineData(12f, 30.99f, "12:30")]
    public void Clock_text_from_minutes_and_seconds(float minutes, float seconds, string expected) =>
        Assert.Equal(expected, vx_StringUtility.GetTimeFormat(minutes, seconds));

    /// <summary>
    /// The first letter is made a capital and a space goes before each later capital; empty and
    /// null come back as they are.
    /// </summary>
    [Theory]
    [InlineData("windowed", "Windowed")]
    [InlineData("FullScreenWindow", "Full Screen Window")]
    [InlineData("exclusiveFullScreen", "Exclusive Full Screen")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void NicifyVariableName_spaces_words(string? name, string? expected) =>
        Assert.Equal(expected, vx_StringUtility.NicifyVariableName(name));

    [Fact]
    public void Trie_holds_whole_words_only_and_is_case_sensitive()
    {
        // One word is the start of the other, so "bad" must be marked as a word although the path
        // runs on to "badge". "badg" lies on that same path but ends no word, and must not be
        // found.
        var trie = new vx_Trie();
        trie.Insert("bad");
        trie.Insert("badge");
        Assert.True(trie.Contains("bad"));
        Assert.True(trie.Contains("badge"));
        Assert.False(trie.Contains("ba"));
        Assert.False(trie.Contains("badg"));
        Assert.False(trie.Contains("Bad"));
        Assert.False(trie.Contains(""));
    }

    [Theory]
    [InlineData("WAITING FOR PLAYERS <b>3 OF 8</b>", 3, 8)]
    public void Texts_format_with_their_placeholders(string expected, int a, int b) =>
        Assert.Equal(expected, string.Format(CultureInfo.InvariantCulture, vx_GameTexts.WaitingPlayers, a, b));

    [Fact]
    public void Text_lists_have_their_entries_in_order()
    {
        Assert.Equal(["Disable", "Enable", "Force Enable"], vx_GameTexts.AntiStropicOptions);
        // Equal counts with and without Distinct mean that no name occurs twice.
        Assert.Equal(127, vx_GameTexts.RandomNames.Count);
        Assert.Equal(127, vx_GameTexts.RandomNames.Distinct().Count());
    }
}
