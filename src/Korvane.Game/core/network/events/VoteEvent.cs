using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// A message of the vote kick: a vote asked against a player (with who asked), one ballot, or the master's outcome.
/// Only the fields of its <see cref="Type"/> travel.
/// </summary>
public readonly record struct VoteEvent(vx_KickVotation.CallType Type, RelayPlayer? Player, RelayPlayer? By, bool Yes, bool Kick)
    : IEventPayload<VoteEvent>
{
    public const string TypeKey = "type";
    public const string PlayerKey = "player";
    public const string ByKey = "by";
    public const string VoteKey = "vote";
    public const string KickKey = "kick";

    public static byte Code => PropertiesKeys.VoteEvent;

    public static VoteEvent Start(RelayPlayer target, RelayPlayer by) => new(vx_KickVotation.CallType.VoteStart, target, by, false, false);

    public static VoteEvent Ballot(bool yes) => new(vx_KickVotation.CallType.Vote, null, null, yes, false);

    public static VoteEvent End(bool kick) => new(vx_KickVotation.CallType.VoteEnd, null, null, false, kick);

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[TypeKey] = (int)Type;
        switch (Type)
        {
            case vx_KickVotation.CallType.VoteStart:
                table[PlayerKey] = Player;
                table[ByKey] = By;
                break;
            case vx_KickVotation.CallType.Vote:
                table[VoteKey] = Yes;
                break;
            case vx_KickVotation.CallType.VoteEnd:
                table[KickKey] = Kick;
                break;
        }
    }

    /// <summary>A vote request needs its target as a player of the room; who asked is taken from the sender, so
    /// <see cref="By"/> may be missing.</summary>
    public static bool TryRead(PropertyTable table, out VoteEvent payload)
    {
        payload = default;
        if (!table.TryGet(TypeKey, out int type))
            return false;
        switch ((vx_KickVotation.CallType)type)
        {
            case vx_KickVotation.CallType.VoteStart:
                if (!table.TryGetValue(PlayerKey, out object? named) || named is not RelayPlayer target)
                    return false;
                table.TryGetValue(ByKey, out object? by);
                payload = new VoteEvent(vx_KickVotation.CallType.VoteStart, target, by as RelayPlayer, false, false);
                return true;
            case vx_KickVotation.CallType.Vote:
                if (!table.TryGet(VoteKey, out bool yes))
                    return false;
                payload = Ballot(yes);
                return true;
            case vx_KickVotation.CallType.VoteEnd:
                if (!table.TryGet(KickKey, out bool kick))
                    return false;
                payload = End(kick);
                return true;
            default:
                return false;
        }
    }
}
