using Korvane.Relay;

/// <summary>A hit on a bot, sent to every client in the server's order; each copy checks its sender.</summary>
public readonly record struct BotDamageCall(DamageData Damage) : IRemoteCall<BotDamageCall>
{
    public static string Method => "RpcDoDamage";

    public object?[] ToArguments() => [Damage];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotDamageCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out DamageData damage)
            || !r.End())
            return false;
        call = new BotDamageCall(damage);
        return true;
    }
}
