using System.Numerics;

namespace Korvane.Relay;

/// <summary>A networked object created by some client (or by the room's master for room objects).</summary>
public sealed record RelayInstantiation(
    string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data,
    int[] ViewIds, int OwnerActorNumber, RelayMessageInfo Info)
{
    public bool IsRoomObject => OwnerActorNumber == 0;
}
