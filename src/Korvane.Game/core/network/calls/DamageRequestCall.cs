using Korvane.Relay;

/// <summary>A hit on a player reported to its owner, who checks it against the stamped sender and, when it counts, broadcasts the outcome (<see cref="DamageSyncCall"/>).</summary>
public readonly record struct DamageRequestCall(DamageData Damage) : IRemoteCall<DamageRequestCall>
{
    public static string Method => "RequestDamage";

    public object?[] ToArguments() => [Damage];

    public static bool TryRead(ReadOnlySpan<object?> args, out DamageRequestCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out DamageData damage)
            || !r.End())
            return false;
        call = new DamageRequestCall(damage);
        return true;
    }
}
