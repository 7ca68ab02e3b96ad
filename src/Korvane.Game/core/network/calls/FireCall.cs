using System.Numerics;
using Korvane.Relay;

/// <summary>A player's shot for the other copies: the weapon family, the point hit, the spread and how it was
/// fired. Families and flags travel as numbers; one that names no member reads and is refused by the receiver. A
/// flag with no meaning travels after the spread, always false.</summary>
public readonly record struct FireCall(GunType WeaponType, Vector3 HitPosition, Vector3 Inaccuracy, FireReplicationFlag Flag) : IRemoteCall<FireCall>
{
    public static string Method => "ReplicateFire";

    public object?[] ToArguments() => [(int)WeaponType, HitPosition, Inaccuracy, false, (int)Flag];

    public static bool TryRead(ReadOnlySpan<object?> args, out FireCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int type) || !r.Take(out Vector3 hit) || !r.Take(out Vector3 inaccuracy) || !r.Take(out bool _)
            || !r.Take(out int flag) || !r.End())
            return false;
        call = new FireCall((GunType)type, hit, inaccuracy, (FireReplicationFlag)flag);
        return true;
    }
}
