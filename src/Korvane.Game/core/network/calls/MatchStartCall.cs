using Korvane.Relay;

/// <summary>The master's word that the waiting phase is over: the match starts after <see cref="Wait"/> seconds.</summary>
public readonly record struct MatchStartCall(int Wait) : IRemoteCall<MatchStartCall>
{
    public static string Method => "RpcStartTime";

    public object?[] ToArguments() => [Wait];

    public static bool TryRead(ReadOnlySpan<object?> args, out MatchStartCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int wait)
            || !r.End())
            return false;
        call = new MatchStartCall(wait);
        return true;
    }
}
