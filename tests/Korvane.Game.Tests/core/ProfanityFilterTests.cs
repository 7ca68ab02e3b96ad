namespace Korvane.Game.Tests.Core;

public sealed class ProfanityFilterTests : IDisposable
{
    private readonly HeadlessEngine _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("good game", false, "good game")]
    [InlineData("what a SHIT shot", true, "what a **** shot")]      // any case matches, starred as written
    [InlineData("crap,crap!", true, "****,****!")]
    [InlineData("shitake soup", false, "shitake soup")]             // a listed word inside a longer one is no match
    [InlineData("shit, shitake", true, "****, ****ake")]            // but once matched, every occurrence is starred
    public void Whole_words_of_the_list_are_found_and_starred(string text, bool expected, string filtered)
    {
        Assert.Equal(expected, vx_StringUtility.ContainsProfanity(text, out string result, lazySearch: false));
        Assert.Equal(filtered, result);
    }

    [Fact]
    public void A_lazy_search_stops_at_the_first_listed_word()
    {
        Assert.True(vx_StringUtility.ContainsProfanity("crap and piss", out string result, lazySearch: true));
        Assert.Equal("**** and piss", result);
    }

    [Fact]
    public void Random_keys_use_the_key_alphabet_and_the_engine_random_source()
    {
        string key = vx_StringUtility.GenerateKey(32);
        Assert.Equal(32, key.Length);
        Assert.All(key, c => Assert.Contains(c, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghlmnopqrustowuvwxyz"));
        Assert.Equal("", vx_StringUtility.GenerateKey(0));
        _game.Engine.Random.InitState(11);
        string first = vx_StringUtility.GenerateKey(8);
        _game.Engine.Random.InitState(11);
        Assert.Equal(first, vx_StringUtility.GenerateKey(8));
    }
}
