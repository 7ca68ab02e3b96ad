using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>A command of the master to every copy of a bot. Its keys depend on the command (the "type" key and at most one more), so it travels as a table; the bot checks the command.</summary>
public readonly record struct BotCommandCall(PropertyTable Data) : IRemoteCall<BotCommandCall>
{
    public static string Method => vx_AIShooterAgent.RPC_NAME;

    public object?[] ToArguments() => [Data];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotCommandCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out PropertyTable data)
            || !r.End())
            return false;
        call = new BotCommandCall(data);
        return true;
    }
}
