using System.Numerics;
using Korvane.Relay;

/// <summary>A player's grenade throw for the other copies: spread, pose, direction and the projectile's key. A flag
/// with no meaning travels last, always false.</summary>
public readonly record struct GrenadeThrowCall(float Spread, Vector3 Position, Quaternion Rotation, Vector3 Direction, string Id)
    : IRemoteCall<GrenadeThrowCall>
{
    public static string Method => "ReplicateGrenadeThrow";

    public object?[] ToArguments() => [Spread, Position, Rotation, Direction, Id, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out GrenadeThrowCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out float spread) || !r.Take(out Vector3 position) || !r.Take(out Quaternion rotation) || !r.Take(out Vector3 direction)
            || !r.Take(out string id) || !r.Take(out bool _) || !r.End())
            return false;
        call = new GrenadeThrowCall(spread, position, rotation, direction, id);
        return true;
    }
}
