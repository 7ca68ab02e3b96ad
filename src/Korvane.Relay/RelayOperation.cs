/*
 * Identifies the refused operation in one byte; numbering starts at 1, so a default value of 0
 * matches no named operation.
 */
namespace Korvane.Relay;

/// <summary>The operation an error belongs to.</summary>
public enum RelayOperation : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandomRoom = 3,
    SetProperties = 4,
    AddToProperty = 5,
    SetRoomState = 6,
    RaiseEvent = 7,
    Instantiate = 8,
    Destroy = 9,
    RemoteCall = 10,
    TransferMaster = 11,
    DisconnectPlayer = 12,
    JoinLobby = 13,
    ChatPublish = 14,
    ChatPrivate = 15,
}
