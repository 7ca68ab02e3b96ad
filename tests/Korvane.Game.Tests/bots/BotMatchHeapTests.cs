using System.Globalization;
using Xunit.Abstractions;

namespace Korvane.Game.Tests.Bots;

/// <summary>The memory of a bot match played headless for minutes, as the program's headless run plays it; the
/// half-hour match is the "bots-heap" benchmark.</summary>
[Collection(nameof(HeapCollection))]
public class BotMatchHeapTests(ITestOutputHelper output)
{
    [Fact]
    public void The_heap_of_a_headless_bot_match_stays_flat_while_the_bots_die_and_respawn()
    {
        using var match = new HeadlessBotMatch(minutes: 5);
        // The first minute fills the pools and the caches the match keeps.
        match.Play(60f);
        long warm = HeadlessBotMatch.LiveHeap();
        int deaths = match.BotDeaths;
        var samples = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            match.Play(30f);
            samples.Add(HeadlessBotMatch.LiveHeap());
        }
        int respawns = match.BotDeaths - deaths;
        string figures = $"{warm / 1e6:F1} MB after the warm-up, then {string.Join(", ", samples.Select(b => (b / 1e6).ToString("F1", CultureInfo.InvariantCulture)))} MB over {respawns} bot deaths";
        output.WriteLine(figures);
        Assert.True(respawns >= 60, $"too few respawns to tell: {figures}");
        // Each fallen body held on to is a tenth of a megabyte or more; a match that kept them grows by megabytes a minute.
        Assert.True(samples.Max() - warm < 1_500_000, figures);
    }
}
