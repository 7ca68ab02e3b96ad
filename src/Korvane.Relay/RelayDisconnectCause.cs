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
