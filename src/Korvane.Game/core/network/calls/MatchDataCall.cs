/*
 * Carries one table, or null, as the only argument of a call and reads it back.
 */
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>The master's shared match values; null when there are none.</summary>
public readonly record struct MatchDataCall(PropertyTable? Data) : IRemoteCall<MatchDataCall>
{
    public static string Method => "RPCGameSyncData";

    public object?[] ToArguments() => [Data];

    public static bool TryRead(ReadOnlySpan<object?> args, out MatchDataCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        // A null table still reads successfully, so a true result does not promise that Data is
        // set.
        if (!r.TakeOrNull(out PropertyTable? data)
            || !r.End())
            return false;
        call = new MatchDataCall(data);
        return true;
    }
}
