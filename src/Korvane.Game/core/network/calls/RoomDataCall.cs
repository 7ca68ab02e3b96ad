using Korvane.Relay;

/// <summary>One of the master's shared room values. The value may be of any type the relay carries, so it stays a
/// plain value. A local-origin flag travels after it; only false is ever sent, and a call with it set is refused.</summary>
public readonly record struct RoomDataCall(string Key, object? Value) : IRemoteCall<RoomDataCall>
{
    public static string Method => "SetRoomData";

    public object?[] ToArguments() => [Key, Value, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out RoomDataCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out string key) || !r.TakeAny(out object? value) || !r.Take(out bool fromLocal) || fromLocal || !r.End())
            return false;
        call = new RoomDataCall(key, value);
        return true;
    }
}
