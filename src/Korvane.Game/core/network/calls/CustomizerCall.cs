/*
 * Turns a weapon id and its line into call arguments and back; ToArguments and TryRead must keep
 * the same order.
 */
using Korvane.Relay;

/// <summary>A weapon's customisation line for the other copies of a player.</summary>
public readonly record struct CustomizerCall(int WeaponId, string Line) : IRemoteCall<CustomizerCall>
{
    public static string Method => "SyncCustomizer";

    public object?[] ToArguments() => [WeaponId, Line];

    public static bool TryRead(ReadOnlySpan<object?> args, out CustomizerCall call)
    {
        var r = new CallArgumentReader(args);
        // A refused read hands back this default, whose Line is null despite its non-null type.
        call = default;
        if (!r.Take(out int weapon) || !r.Take(out string line) || !r.End())
            return false;
        call = new CustomizerCall(weapon, line);
        return true;
    }
}
