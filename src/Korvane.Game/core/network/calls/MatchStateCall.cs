using Korvane.Relay;

/// <summary>The master's new match state. A flag with no meaning travels after it, always false.</summary>
public readonly record struct MatchStateCall(MatchState State) : IRemoteCall<MatchStateCall>
{
    public static string Method => "SetGameState";

    public object?[] ToArguments() => [State, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out MatchStateCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out MatchState state) || !r.Take(out bool _) || !r.End())
            return false;
        call = new MatchStateCall(state);
        return true;
    }
}
