using Korvane.Relay;

/// <summary>A client that came in while the master was leaving asks the new master for the bots' roster, weapons and
/// health. It carries nothing: the asker is the sender the server stamps.</summary>
public readonly record struct BotRosterRequestCall : IRemoteCall<BotRosterRequestCall>
{
    public static string Method => "RequestBotsData";

    public object?[] ToArguments() => [];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotRosterRequestCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        return r.End();
    }
}
