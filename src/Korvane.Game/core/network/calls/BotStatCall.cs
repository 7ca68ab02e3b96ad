using Korvane.Relay;

/// <summary>One change of a bot's statistics or slots. A flag with no meaning travels after the command, always
/// false.</summary>
public readonly record struct BotStatCall(string Data, int Value, vx_AIMananger.BotStatCommand Command) : IRemoteCall<BotStatCall>
{
    public static string Method => "SyncBotStat";

    public object?[] ToArguments() => [Data, Value, (byte)Command, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotStatCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out string data) || !r.Take(out int value) || !r.Take(out byte command) || !r.Take(out bool _) || !r.End())
            return false;
        call = new BotStatCall(data, value, (vx_AIMananger.BotStatCommand)command);
        return true;
    }
}
