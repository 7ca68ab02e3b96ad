namespace Korvane.Relay;

/// <summary>Which matching room a random join picks.</summary>
public enum MatchmakingOrder : byte
{
    /// <summary>The oldest matching room, so rooms fill up before new ones are used.</summary>
    OldestFirst = 0,
    /// <summary>Matching rooms in turn.</summary>
    RoundRobin = 1,
    Random = 2,
}
