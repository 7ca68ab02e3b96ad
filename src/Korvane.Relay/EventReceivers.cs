namespace Korvane.Relay;

/// <summary>Who receives a raised event when no target actors are given.</summary>
public enum EventReceivers : byte
{
    /// <summary>Everyone in the room except the sender.</summary>
    Others = 0,
    /// <summary>Everyone in the room, the sender included (after a trip through the server).</summary>
    All = 1,
    /// <summary>Only the master client (the sender too when it is the master).</summary>
    Master = 2,
    /// <summary>The sender and every player whose team property (<see cref="Server.RelayServerOptions.TeamProperty"/>)
    /// holds the sender's value, as the server knows them when the event arrives; nobody when the sender has none.</summary>
    Team = 3,
}
