using System.Numerics;
using Korvane.Relay;

/// <summary>A bot's grenade as the master threw it: its launch velocity, the point aimed at and the index of the
/// grenade in the bot's list. A flag with no meaning travels first, always false.</summary>
public readonly record struct BotGrenadeCall(Vector3 Velocity, Vector3 TargetPoint, int Index) : IRemoteCall<BotGrenadeCall>
{
    public static string Method => "ThrowBotGrenade";

    public object?[] ToArguments() => [false, Velocity, TargetPoint, Index];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotGrenadeCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out bool _) || !r.Take(out Vector3 velocity) || !r.Take(out Vector3 target) || !r.Take(out int index) || !r.End())
            return false;
        call = new BotGrenadeCall(velocity, target, index);
        return true;
    }
}
