using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>A custom projectile's launch by a player: a table of the launcher's keys (position and rotation among them), which the receiving weapon reads and checks.</summary>
public readonly record struct CustomProjectileCall(PropertyTable Data) : IRemoteCall<CustomProjectileCall>
{
    public static string Method => "RelayCustomProjectile";

    public object?[] ToArguments() => [Data];

    public static bool TryRead(ReadOnlySpan<object?> args, out CustomProjectileCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out PropertyTable data)
            || !r.End())
            return false;
        call = new CustomProjectileCall(data);
        return true;
    }
}
