using Korvane.Relay;

/// <summary>A hit on a destructible object or its health value: to its authority from another client, or from the authority to every client. The stamped sender tells the two apart, never the arguments.</summary>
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
