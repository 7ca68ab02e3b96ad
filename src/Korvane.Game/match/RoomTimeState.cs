/// <summary>The match clock's state, also kept in the room property "rTs" for late readers.</summary>
public enum RoomTimeState
{
    None = 0,
    Started = 1,
    Countdown = 2,
    Waiting = 3,

    /// <summary>A non-master's countdown reached zero before the master's new start instant arrived.</summary>
    StartedAfterCountdown = 4,
}
