using Korvane.Relay;

/// <summary>A player's game command with its argument, from the player's controller to every copy. A missing
/// argument reads as empty. A flag with no meaning travels last, always false.</summary>
public readonly record struct PlayerCommandCall(int CommandId, string Arg) : IRemoteCall<PlayerCommandCall>
{
    public static string Method => "ReplicatePlayerCommand";

    public object?[] ToArguments() => [CommandId, Arg, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out PlayerCommandCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int command) || !r.TakeOrNull(out string? arg) || !r.Take(out bool _) || !r.End())
            return false;
        call = new PlayerCommandCall(command, arg ?? string.Empty);
        return true;
    }
}
