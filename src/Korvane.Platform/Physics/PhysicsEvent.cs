/*
 * Holds its pair by reference, so dispatch reads the pair's current state.
 */
namespace Korvane.Platform;

internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, PairState Pair);
