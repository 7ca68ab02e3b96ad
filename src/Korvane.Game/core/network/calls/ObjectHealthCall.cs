using Korvane.Relay;

/// <summary>The authority's hit on a destructible object or its health value, for every client: the event type, the
/// value and the attacker's view (-1 for none). Hits from other clients reach the authority as
/// <see cref="ObjectDamageRequestCall"/>.</summary>
public readonly record struct ObjectHealthCall(int Type, int Value, int FromActor) : IRemoteCall<ObjectHealthCall>
{
    public static string Method => "ObjectHealthEvent";

    public object?[] ToArguments() => [Type, Value, FromActor];

    public static bool TryRead(ReadOnlySpan<object?> args, out ObjectHealthCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int type)
            || !r.Take(out int value)
            || !r.Take(out int fromActor)
            || !r.End())
            return false;
        call = new ObjectHealthCall(type, value, fromActor);
        return true;
    }
}
