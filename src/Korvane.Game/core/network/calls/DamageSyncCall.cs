using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>The owner's outcome of a hit on its player, for the other copies: the record, the health after it
/// (0 to the maximum; below 0 is refused), whether the copies show the hit, and the attacker's client the owner
/// verified. Requests to the owner travel as <see cref="DamageRequestCall"/>.</summary>
public readonly record struct DamageSyncCall(DamageData Damage, int Health, bool ShowEffects, IRelayPlayerRef? Sender) : IRemoteCall<DamageSyncCall>
{
    public static string Method => "SyncDamage";

    public object?[] ToArguments() => [Damage, Health, ShowEffects, Sender];

    public static bool TryRead(ReadOnlySpan<object?> args, out DamageSyncCall call)
    {
        var r = new CallArgumentReader(args);
        call = default;
        if (!r.Take(out DamageData damage) || !r.Take(out int health) || health < 0 || !r.Take(out bool show)
            || !r.TakeOrNull(out IRelayPlayerRef? sender) || !r.End())
            return false;
        call = new DamageSyncCall(damage, health, show, sender);
        return true;
    }
}
