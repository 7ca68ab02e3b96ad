using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// The test every receiver of a master-only message makes: the master decides the match's shared facts, and the
/// server stamps the true sender on every call and event, so a message whose sender is not the room's master client
/// is refused with a warning.
/// </summary>
public static class MasterAuthority
{
    public static bool IsMaster(int senderActorNumber, string what)
    {
        if (vx_RelayNetwork.CurrentRoom is { } room && senderActorNumber == room.MasterActorNumber)
            return true;
        Log.Warning($"{what} from actor {senderActorNumber}, who is not the master client, was ignored.");
        return false;
    }
}
