namespace Korvane.Relay;

/// <summary>Why a client lost its connection.</summary>
public enum RelayDisconnectCause : byte
{
    None = 0,
    /// <summary>This client asked to disconnect.</summary>
    ClientDisconnect = 1,
    /// <summary>The server closed the connection without a more precise cause.</summary>
    ServerDisconnect = 2,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed = 3,
    /// <summary>The connection went silent.</summary>
    Timeout = 4,
    /// <summary>The application id was refused.</summary>
    InvalidAuthentication = 5,
    /// <summary>The server holds as many connections as it allows.</summary>
    MaxUsersReached = 6,
    /// <summary>The server does not host the requested region.</summary>
    InvalidRegion = 7,
    /// <summary>The room's master client closed this client's connection.</summary>
    ClosedByMaster = 8,
    /// <summary>Client and server speak different protocol versions, or the client broke the protocol.</summary>
    ProtocolError = 9,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 10,
}

/// <summary>Outcome of an operation that the server refused.</summary>
public enum RelayError : byte
{
    Ok = 0,
    RoomFull = 1,
    RoomClosed = 2,
    RoomNotFound = 3,
    NoMatchFound = 4,
    RoomNameTaken = 5,
    /// <summary>A player with the same user id is already active in the room.</summary>
    UserAlreadyInRoom = 6,
    /// <summary>A property change whose expected values did not match the server's.</summary>
    ExpectedValueMismatch = 7,
    NotMasterClient = 8,
    NotInRoom = 9,
    PlayerNotFound = 10,
    InvalidArgument = 11,
    InvalidOperation = 12,
    /// <summary>The sender does not own or control the networked object.</summary>
    NotOwner = 13,
}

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
}

/// <summary>Who receives a raised event when no target actors are given.</summary>
public enum EventReceivers : byte
{
    /// <summary>Everyone in the room except the sender.</summary>
    Others = 0,
    /// <summary>Everyone in the room, the sender included (after a trip through the server).</summary>
    All = 1,
    /// <summary>Only the master client (the sender too when it is the master).</summary>
    Master = 2,
}

/// <summary>Whether the room keeps a raised event for players who join later.</summary>
public enum EventCache : byte
{
    None = 0,
    /// <summary>Cached under the sender; removed with the sender's cache when it leaves (if the room cleans up).</summary>
    KeepForSender = 1,
    /// <summary>Cached under the room; survives the sender.</summary>
    KeepForRoom = 2,
}

/// <summary>Receivers of a remote call on a networked object.</summary>
public enum CallTarget : byte
{
    /// <summary>Everyone: the sender runs it at once, the others through the server.</summary>
    All = 0,
    Others = 1,
    Master = 2,
    /// <summary>Like <see cref="All"/>, and kept for players who join later.</summary>
    AllBuffered = 3,
    /// <summary>Like <see cref="Others"/>, and kept for players who join later.</summary>
    OthersBuffered = 4,
    /// <summary>Everyone, the sender included, in the server's order.</summary>
    AllInServerOrder = 5,
    /// <summary>Like <see cref="AllInServerOrder"/>, and kept for players who join later.</summary>
    AllBufferedInServerOrder = 6,
    /// <summary>One given player.</summary>
    Player = 7,
}

/// <summary>Which matching room a random join picks.</summary>
public enum MatchmakingOrder : byte
{
    /// <summary>The oldest matching room, so rooms fill up before new ones are used.</summary>
    OldestFirst = 0,
    /// <summary>Matching rooms in turn.</summary>
    RoundRobin = 1,
    Random = 2,
}

/// <summary>How a message travels.</summary>
public enum RelayDelivery : byte
{
    /// <summary>Never lost, in order.</summary>
    Reliable = 0,
    /// <summary>May be lost; never duplicated; an older message arriving after a newer one is dropped.</summary>
    Unreliable = 1,
}

/// <summary>Where the client is in its life cycle.</summary>
public enum RelayClientState : byte
{
    Disconnected = 0,
    PingingRegions = 1,
    Connecting = 2,
    /// <summary>Connected and identified; lobby and room operations are possible.</summary>
    ConnectedToMaster = 3,
    JoiningLobby = 4,
    JoinedLobby = 5,
    Joining = 6,
    Joined = 7,
    Leaving = 8,
    Disconnecting = 9,
}
