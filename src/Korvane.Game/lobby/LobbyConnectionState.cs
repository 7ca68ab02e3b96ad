/// <summary>Where the framework lobby's connection stands.</summary>
public enum LobbyConnectionState
{
    Disconnected = 0,
    Connected = 1,
    Connecting = 2,
    Authenticating = 3,
    WaitingForUserName = 4,
    ChangingRegion = 5,
}
