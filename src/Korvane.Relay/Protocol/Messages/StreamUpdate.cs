namespace Korvane.Relay.Protocol.Messages;

/// <summary>One view's observed-stream values (an object array) in a batch of updates.</summary>
internal struct StreamUpdate
{
    public int ViewId;
    public RelayedValue Values;
}
