using Korvane.Relay;

/// <summary>The master's bot roster as text: the statistics or the slots, as <see cref="Command"/> says. A command
/// that names neither reads and is refused by the roster.</summary>
public readonly record struct BotRosterCall(string Data, vx_AIMananger.BotSyncCommand Command) : IRemoteCall<BotRosterCall>
{
    public static string Method => "SyncAllBotsStats";

    public object?[] ToArguments() => [Data, (int)Command];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotRosterCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out string data) || !r.Take(out int command) || !r.End())
            return false;
        call = new BotRosterCall(data, (vx_AIMananger.BotSyncCommand)command);
        return true;
    }
}
