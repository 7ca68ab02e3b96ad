using Korvane.Relay;

/// <summary>Whether a player's weapon is blocked (1) or free (any other value), from the controller to the other
/// copies. A flag with no meaning travels last, always false.</summary>
public readonly record struct WeaponBlockedCall(int BlockState) : IRemoteCall<WeaponBlockedCall>
{
    public static string Method => "SetWeaponBlocked";

    public object?[] ToArguments() => [BlockState, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out WeaponBlockedCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int state) || !r.Take(out bool _) || !r.End())
            return false;
        call = new WeaponBlockedCall(state);
        return true;
    }
}
