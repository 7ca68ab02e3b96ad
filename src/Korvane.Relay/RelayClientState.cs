namespace Korvane.Relay;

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
