using Korvane.Relay;

/// <summary>A player's new health after a pick-up or a regeneration step, from the owner to the others.</summary>
public readonly record struct HealthStepCall(int Health) : IRemoteCall<HealthStepCall>
{
    public static string Method => "PickUpHealth";

    public object?[] ToArguments() => [Health];

    public static bool TryRead(ReadOnlySpan<object?> args, out HealthStepCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int health)
            || !r.End())
            return false;
        call = new HealthStepCall(health);
        return true;
    }
}
