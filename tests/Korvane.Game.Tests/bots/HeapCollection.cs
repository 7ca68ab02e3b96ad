namespace Korvane.Game.Tests.Bots;

/// <summary>Tests that weigh the process's managed heap run alone: another test's engines, built or let go meanwhile,
/// would weigh in.</summary>
[CollectionDefinition(nameof(HeapCollection), DisableParallelization = true)]
public sealed class HeapCollection;
