using System.Numerics;

namespace Korvane.Relay;

/// <summary>The networked-object side of the client: the engine layer implements it to create objects, run
/// remote calls and feed observed streams. Calls come only from <see cref="RelayClient.Service"/>.</summary>
public interface IRelayObjectHandler
{
    void OnInstantiate(RelayInstantiation instantiation);
    /// <summary>The server refused an object this client created locally.</summary>
    void OnInstantiateRefused(int firstViewId, RelayError error, string message);
    void OnDestroy(int viewId, RelayMessageInfo info);
    void OnRemoteCall(int viewId, string method, object?[] args, RelayMessageInfo info);
    void OnStream(int viewId, RelayStream stream, RelayMessageInfo info);
    /// <summary>The room is gone for this client (left, disconnected): drop every networked object.</summary>
    void OnRoomGone();
}
