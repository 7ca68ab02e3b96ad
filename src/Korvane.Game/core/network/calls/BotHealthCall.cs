using Korvane.Relay;

/// <summary>The master's bot health for a client that has just entered.</summary>
public readonly record struct BotHealthCall(int Health) : IRemoteCall<BotHealthCall>
{
    public static string Method => "RpcSyncHealth";

    public object?[] ToArguments() => [Health];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotHealthCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int health)
            || !r.End())
            return false;
        call = new BotHealthCall(health);
        return true;
    }
}
