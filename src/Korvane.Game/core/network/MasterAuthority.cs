using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// The test every receiver of a master-only message makes: the master decides the match's shared facts, and the
/// server stamps the true sender on every call and event, so a message whose stamped sender is not the room's master
/// client is refused with a warning. Outside a room no one is the master.
/// </summary>
public static class MasterAuthority
{
    /// <summary>Whether the actor is the current room's master client; false outside a room.</summary>
    public static bool IsMasterActor(int actorNumber) =>
        vx_RelayNetwork.CurrentRoom is { } room && actorNumber == room.MasterActorNumber;

    /// <summary>Whether the stamped sender of <paramref name="what"/> is the master client; when not, a warning names
    /// the message and the sender.</summary>
    public static bool IsMaster(int senderActorNumber, string what)
    {
        if (IsMasterActor(senderActorNumber))
            return true;
        Log.Warning($"{what} from actor {senderActorNumber}, who is not the master client, was ignored.");
        return false;
    }
}
