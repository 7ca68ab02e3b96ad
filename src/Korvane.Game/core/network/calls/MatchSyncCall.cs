using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>The master's match state and shared values for a client that has just entered.</summary>
public readonly record struct MatchSyncCall(MatchState State, PropertyTable? Data) : IRemoteCall<MatchSyncCall>
{
    public static string Method => "RPCSyncGame";

    public object?[] ToArguments() => [State, Data];

    public static bool TryRead(ReadOnlySpan<object?> args, out MatchSyncCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out MatchState state)
            || !r.TakeOrNull(out PropertyTable? data)
            || !r.End())
            return false;
        call = new MatchSyncCall(state, data);
        return true;
    }
}
