using Korvane.Relay;

/// <summary>A player's health from the owner for a client that has just entered; 0 for a player that has died.</summary>
public readonly record struct PlayerHealthCall(int Health) : IRemoteCall<PlayerHealthCall>
{
    public static string Method => "RpcSyncHealth";

    public object?[] ToArguments() => [Health];

    public static bool TryRead(ReadOnlySpan<object?> args, out PlayerHealthCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int health)
            || !r.End())
            return false;
        call = new PlayerHealthCall(health);
        return true;
    }
}
