namespace Korvane.Relay.Tests;

/// <summary>Tests that make the UDP library complain, or count its complaints, one at a time: its lines share one
/// budget in the process, and a flood of malformed datagrams in one test would leave none for another to see.</summary>
[CollectionDefinition(nameof(LibraryLogCollection))]
public sealed class LibraryLogCollection;
