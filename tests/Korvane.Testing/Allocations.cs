namespace Korvane.Testing;

/// <summary>
/// Measures what code allocates on the calling thread once it runs in its steady state. The runtime itself may
/// allocate on the thread now and then while the code is still new to it (a method recompiled for speed, a type set
/// up on first use), more often on a loaded machine where that work is late; such a one-off lands in one round only,
/// while an allocation the code makes every time lands in every round.
/// </summary>
public static class Allocations
{
    /// <summary>Runs <paramref name="round"/> once to warm it up, then up to <paramref name="rounds"/> more times;
    /// returns the fewest bytes one round allocated on this thread (zero ends the measurement early).</summary>
    public static long FewestPerRound(Action round, int rounds = 5)
    {
        ArgumentNullException.ThrowIfNull(round);
        round();
        long fewest = long.MaxValue;
        for (int i = 0; i < rounds && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
