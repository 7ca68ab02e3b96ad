namespace Korvane.Relay;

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
    /// <summary>The server holds as many rooms as it allows: another server, or later.</summary>
    ServerFull = 14,
    /// <summary>The room asks for a password and the joiner gave another (or none).</summary>
    WrongPassword = 15,
    /// <summary>This connection, or its address, gave too many wrong room passwords of late: no password is checked for
    /// it until the server's window has passed.</summary>
    TooManyAttempts = 16,
    /// <summary>The sender went past the server's budget of chat lines; lines are dropped until it refills.</summary>
    TooManyMessages = 17,
}
