using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// A command of the master to every copy of a bot: its target, its posture, a respawn or its end. The command's
/// type and its one value travel as a table under the keys written here; reading needs the table, and the bot
/// refuses a command of no known type and reads a missing or mistyped value as the command's default.
/// </summary>
public readonly record struct BotCommandCall(PropertyTable Data) : IRemoteCall<BotCommandCall>
{
    public const string TypeKey = "type";
    public const string TargetKey = "viewID";
    public const string CrouchKey = "state";
    public const string InstantKey = "instant";
    public const string DamageKey = "damage";

    public static string Method => vx_AIShooterAgent.RPC_NAME;

    /// <summary>A command with no value, or with one value under <paramref name="key"/>.</summary>
    public static BotCommandCall Of(AIRemoteCallType type, string? key = null, object? value = null)
    {
        var data = new PropertyTable(2) { [TypeKey] = (byte)type };
        if (key != null)
            data[key] = value;
        return new BotCommandCall(data);
    }

    /// <summary>The bot's target by its view; -1 for none.</summary>
    public static BotCommandCall Target(int viewId) => Of(AIRemoteCallType.SyncTarget, TargetKey, viewId);

    /// <summary>The bot's end: at once (the master destroys it), or its death by <paramref name="damage"/>.</summary>
    public static BotCommandCall Destroy(bool instant, DamageData? damage = null) =>
        instant ? Of(AIRemoteCallType.DestroyBot, InstantKey, true) : Of(AIRemoteCallType.DestroyBot, DamageKey, damage);

    /// <summary>The command's type, when the table names a known one.</summary>
    public bool TryGetType(out AIRemoteCallType type)
    {
        bool known = Data.TryGet(TypeKey, out byte raw) && Enum.IsDefined((AIRemoteCallType)raw);
        type = known ? (AIRemoteCallType)raw : default;
        return known;
    }

    /// <summary>The target's view; -1 when the command names none.</summary>
    public int TargetView => Data.TryGet(TargetKey, out int viewId) ? viewId : -1;

    /// <summary>The posture, when the command carries one.</summary>
    public bool? Crouch => Data.TryGet(CrouchKey, out bool crouch) ? crouch : null;

    public bool Instant => Data.TryGet(InstantKey, out bool instant) && instant;

    public DamageData? Damage => Data.TryGet(DamageKey, out DamageData? damage) ? damage : null;

    public object?[] ToArguments() => [Data];

    public static bool TryRead(ReadOnlySpan<object?> args, out BotCommandCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out PropertyTable data) || !r.End())
            return false;
        call = new BotCommandCall(data);
        return true;
    }
}
