namespace Korvane.Relay.Protocol;

/// <summary>The first byte of every message. Client messages never carry a sender: the server knows who sent
/// them and writes the sender into everything it passes on.</summary>
internal enum MessageKind : byte
{
    // client to server
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    JoinRandom = 7,
    LeaveRoom = 8,
    SetProperties = 9,
    AddToProperty = 10,
    SetRoomState = 11,
    RaiseEvent = 12,
    RemoveCachedEvents = 13,
    ClearOwnCache = 14,
    Instantiate = 15,
    Destroy = 16,
    RemoteCall = 17,
    Streams = 18,
    SetMaster = 19,
    DisconnectPlayer = 20,
    FindFriends = 21,
    RequestStatistics = 22,
    SetNick = 23,

    ChatSubscribe = 40,
    ChatUnsubscribe = 41,
    ChatPublish = 42,
    ChatPrivate = 43,
    ChatSetStatus = 44,
    ChatAddFriends = 45,
    ChatRemoveFriends = 46,

    // server to client
    Welcome = 64,
    Pong = 66,
    LobbyJoined = 67,
    LobbyLeft = 68,
    RoomList = 69,
    Statistics = 70,
    RoomJoined = 71,
    JoinFailed = 72,
    RoomLeft = 73,
    PlayerJoined = 74,
    PlayerLeft = 75,
    PropertiesChanged = 76,
    RoomStateChanged = 77,
    MasterChanged = 78,
    OperationFailed = 79,
    Event = 80,
    Instantiated = 81,
    Destroyed = 82,
    RemoteCallRelayed = 83,
    StreamsRelayed = 84,
    FriendList = 85,
    NickChanged = 86,

    ChatSubscribed = 101,
    ChatUnsubscribed = 102,
    ChatMessages = 103,
    ChatPrivateMessage = 104,
    ChatStatus = 105,
    ChatUserSubscribed = 106,
    ChatUserUnsubscribed = 107,
}

internal enum SessionKind : byte
{
    Game = 0,
    Chat = 1,
}

internal enum JoinMode : byte
{
    Join = 0,
    Rejoin = 1,
    JoinOrCreate = 2,
}
