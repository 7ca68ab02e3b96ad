using Korvane.Relay;

/// <summary>The master's choice of a bot's weapon: its index in the bot's weapon container.</summary>
public readonly record struct BotWeaponCall(int Index) : IRemoteCall<BotWeaponCall>
{
    public static string Method => "SyncAIWeapon";

    public object?[] ToArguments() => [Index];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotWeaponCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int index)
            || !r.End())
            return false;
        call = new BotWeaponCall(index);
        return true;
    }
}
