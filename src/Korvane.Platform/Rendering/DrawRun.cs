namespace Korvane.Platform;

/// <summary>
/// Neighbouring draws of a camera frame's mesh list that the backend draws in one call: <see cref="Count"/> draws
/// from <see cref="Start"/>, all of one mesh and one texture, in list order.
/// </summary>
public readonly record struct DrawRun(int Start, int Count);
