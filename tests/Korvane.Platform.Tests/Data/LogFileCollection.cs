namespace Korvane.Platform.Tests.Data;

/// <summary>Tests that open the process's one log file run alone: a line any other test logs meanwhile goes to that
/// file too, and one that meets a full disk there brings a warning into that test's own captured lines.</summary>
[CollectionDefinition(nameof(LogFileCollection), DisableParallelization = true)]
public sealed class LogFileCollection;
