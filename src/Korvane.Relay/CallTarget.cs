namespace Korvane.Relay;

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
