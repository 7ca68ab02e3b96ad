using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Receivers and caching of a raised event.</summary>
public sealed record EventOptions
{
    public static EventOptions Default { get; } = new();
    public EventReceivers Receivers { get; init; } = EventReceivers.Others;
    /// <summary>When given, exactly these actors receive the event and <see cref="Receivers"/> is ignored.</summary>
    public int[]? TargetActors { get; init; }
    public EventCache Caching { get; init; } = EventCache.None;
}
