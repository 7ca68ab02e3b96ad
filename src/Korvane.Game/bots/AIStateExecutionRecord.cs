/// <summary>
/// Counts how many scheduled runs in a row a brain handler made without missing one, so that a handler stuck in the
/// same decision can notice it and try something else.
/// </summary>
public sealed class AIStateExecutionRecord
{
    /// <summary>Per key: the frame the next run is expected at, and the runs in a row so far.</summary>
    public readonly Dictionary<string, (int ExpectedFrame, int Count)> calls = new();

    /// <summary>
    /// Records a run of <paramref name="key"/> at <paramref name="frame"/>, the next one expected
    /// <paramref name="interval"/> frames later. Returns 0 for a first run, -1 when the streak was broken (this run
    /// came after the expected frame), otherwise 1 while the streak is below <paramref name="limit"/> (always with a
    /// limit of -1) and 2 once it has reached it.
    /// </summary>
    public int AddCall(string key, int frame, int interval, int limit)
    {
        if (!calls.TryGetValue(key, out (int ExpectedFrame, int Count) entry))
        {
            calls[key] = (frame, 0);
            return 0;
        }
        if (frame > entry.ExpectedFrame)
        {
            calls[key] = (frame + interval, 0);
            return -1;
        }
        int count = entry.Count + 1;
        calls[key] = (frame + interval, count);
        return limit == -1 || count < limit ? 1 : 2;
    }
}
