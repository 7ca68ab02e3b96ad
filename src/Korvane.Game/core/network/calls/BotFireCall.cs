using System.Numerics;
using Korvane.Relay;

/// <summary>A bot's shot as the master fired it: where it left and where it aimed.</summary>
public readonly record struct BotFireCall(Vector3 Origin, Vector3 Aim) : IRemoteCall<BotFireCall>
{
    public static string Method => "RpcAIFire";

    public object?[] ToArguments() => [Origin, Aim];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotFireCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out Vector3 origin)
            || !r.Take(out Vector3 aim)
            || !r.End())
            return false;
        call = new BotFireCall(origin, aim);
        return true;
    }
}
