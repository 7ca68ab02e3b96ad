using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// A session passed from one worker to another with what the receiving worker is to do with it: enter a room it
/// serves (a new one, or an existing one by id), or, back on the first worker, go on with the matchmaking that
/// brought it there. The worker that hands a session over never touches it again.
/// </summary>
internal sealed class Handover(Session session)
{
    public Session Session { get; } = session;
    /// <summary>A room made for the session, to be served by the receiving worker.</summary>
    public ServerRoom? NewRoom { get; init; }
    /// <summary>The existing room to enter, when <see cref="NewRoom"/> is null and the session comes to a room's worker.</summary>
    public long RoomId { get; init; }
    public PropertyTable? Properties { get; init; }
    public JoinMode Mode { get; init; }
    public string Secret { get; init; } = "";
    /// <summary>The password the joiner offers the room.</summary>
    public string Password { get; init; } = "";
    public RelayOperation Operation { get; init; }
    /// <summary>The join by name that sent the session, done again on the first worker when its room went meanwhile.</summary>
    public JoinRoomMessage? ByName { get; init; }
    /// <summary>The random join that sent the session, done again or continued on the first worker.</summary>
    public JoinRandomMessage? AtRandom { get; init; }
    /// <summary>Back on the first worker after the room refused a random joiner that may create a room instead.</summary>
    public bool CreateInstead { get; init; }
    /// <summary>Times the session was sent to a room that was gone when it came.</summary>
    public int Attempts { get; init; }
}
