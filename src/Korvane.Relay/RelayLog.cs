namespace Korvane.Relay;

/// <summary>
/// The one way the networking library reports: refusals with who sent them, failures with their exception object
/// (not its text). The library never writes to the console; the program that runs it (the room server program,
/// the game) gives it its own log, and without one it stays silent. Called on the thread that hit the case.
/// </summary>
public delegate void RelayLog(RelayLogLevel level, string message, Exception? exception);
