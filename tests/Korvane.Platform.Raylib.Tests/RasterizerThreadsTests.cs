/*
 * Checks how many threads RasterizerThreads.Choose picks and that Limit puts the choice into the
 * process environment. The expected default is the smaller of 4 and the number of cores, so 16
 * cores give 4 and 3 cores give 3. A null choice means that the variable already has a value and
 * is left alone.
 */
namespace Korvane.Platform.Raylib.Tests;

public class RasterizerThreadsTests
{
    [Theory]
    [InlineData(null, 16, "4")]
    [InlineData(null, 4, "4")]
    [InlineData(null, 3, "3")]
    [InlineData(null, 1, "1")]
    [InlineData("12", 16, null)]
    [InlineData("0", 16, null)]
    [InlineData("", 16, null)]
    public void A_value_the_player_set_is_kept_and_the_default_never_exceeds_the_cores(string? current, int processors, string? chosen) =>
        Assert.Equal(chosen, RasterizerThreads.Choose(current, processors));

    [Fact]
    public void The_limit_reaches_the_environment_native_code_reads_and_is_set_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? before = RasterizerThreads.Read(RasterizerThreads.Variable);
        bool set = RasterizerThreads.Limit();
        string? after = RasterizerThreads.Read(RasterizerThreads.Variable);
        // The variable may already be set where the tests run, or by an earlier Limit in the same
        // process, so both outcomes are accepted.
        if (before is null)
        {
            Assert.True(set);
            Assert.Equal(RasterizerThreads.Choose(null, Environment.ProcessorCount), after);
        }
        else
        {
            Assert.False(set);
            Assert.Equal(before, after);
        }
        // By now the variable has a value in either case, so another call must report false and
        // change nothing.
        Assert.False(RasterizerThreads.Limit());
        Assert.Equal(after, RasterizerThreads.Read(RasterizerThreads.Variable));
    }
}
