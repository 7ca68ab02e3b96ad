/*
 * Implements the object handler by appending each callback's arguments to a list of its own kind,
 * or raising a counter when the room goes, so a test can compare them afterwards. Order is kept
 * within a list but not between lists.
 */
namespace Korvane.Relay.Tests;

/// <summary>An object handler that only records, for tests of the room's object bookkeeping without an engine.</summary>
internal sealed class ObjectRecorder : IRelayObjectHandler
{
    public List<RelayInstantiation> Created { get; } = new();
    public List<(int ViewId, RelayError Error)> Refused { get; } = new();
    public List<(int ViewId, int Sender)> Destroyed { get; } = new();
    public List<(int ViewId, string Method, object?[] Args, RelayMessageInfo Info)> Calls { get; } = new();
    public List<(int ViewId, object?[] Values, int Sender)> Streams { get; } = new();
    public int RoomsLeft { get; private set; }

    public void OnInstantiate(RelayInstantiation instantiation) => Created.Add(instantiation);
    /// <summary>
    /// The message text is dropped; only the view id and the error can be checked.
    /// </summary>
    public void OnInstantiateRefused(int firstViewId, RelayError error, string message) => Refused.Add((firstViewId, error));
    public void OnDestroy(int viewId, RelayMessageInfo info) => Destroyed.Add((viewId, info.SenderActorNumber));
    public void OnRemoteCall(int viewId, string method, object?[] args, RelayMessageInfo info) => Calls.Add((viewId, method, args, info));

    public void OnStream(int viewId, RelayStream stream, RelayMessageInfo info)
    {
        // Reads exactly as many values as the stream holds, in stream order, and keeps them
        // instead of the stream. An empty stream is recorded as an empty array.
        var values = new object?[stream.Count];
        for (int i = 0; i < values.Length; i++) values[i] = stream.Read();
        Streams.Add((viewId, values, info.SenderActorNumber));
    }

    public void OnRoomGone() => RoomsLeft++;
}
