using Korvane.Relay;

/// <summary>A hit on a destructible object reported to its authority: the damage and the view of the attacker. The
/// authority checks both against the stamped sender and, when the hit counts, passes it on as an
/// <see cref="ObjectHealthCall"/>.</summary>
public readonly record struct ObjectDamageRequestCall(int Damage, int FromActor) : IRemoteCall<ObjectDamageRequestCall>
{
    public static string Method => "RequestObjectDamage";

    public object?[] ToArguments() => [Damage, FromActor];

    public static bool TryRead(ReadOnlySpan<object?> args, out ObjectDamageRequestCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int damage) || !r.Take(out int fromActor) || !r.End())
            return false;
        call = new ObjectDamageRequestCall(damage, fromActor);
        return true;
    }
}
