using Korvane.Relay;

/// <summary>A body-animation command with its argument, from the player's controller to every copy. The command
/// travels as a number; one that names no member reads and is refused by the receiver. A missing argument reads as
/// empty. A flag with no meaning travels last, always false.</summary>
public readonly record struct AnimationCommandCall(PlayerAnimationCommands Command, string Arg) : IRemoteCall<AnimationCommandCall>
{
    public static string Method => "ReplicatePlayerAnimationCommand";

    public object?[] ToArguments() => [(int)Command, Arg, false];

    public static bool TryRead(ReadOnlySpan<object?> args, out AnimationCommandCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out int command) || !r.TakeOrNull(out string? arg) || !r.Take(out bool _) || !r.End())
            return false;
        call = new AnimationCommandCall((PlayerAnimationCommands)command, arg ?? string.Empty);
        return true;
    }
}
