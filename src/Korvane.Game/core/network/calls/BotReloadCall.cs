using Korvane.Relay;

/// <summary>The master's word that a bot reloads. A flag with no meaning travels with it, always false.</summary>
public readonly record struct BotReloadCall : IRemoteCall<BotReloadCall>
{
    public static string Method => "BotReload";

    public object?[] ToArguments() => [false];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotReloadCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        return r.Take(out bool _) && r.End();
    }
}
