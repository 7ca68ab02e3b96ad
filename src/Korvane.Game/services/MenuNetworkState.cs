namespace Korvane.Services;

/// <summary>Where the menu's connection to the networking service stands.</summary>
public enum MenuNetworkState
{
    Offline = 0,
    Connecting = 1,
    Ready = 2,
    Searching = 3,
    Joining = 4,
    Found = 5,
    Loading = 6,
    Reconnecting = 7,
    Failed = 8,
}
