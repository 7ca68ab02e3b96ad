using System.Numerics;

namespace Korvane.Relay;

/// <summary>Facts about a received remote call, instantiation or stream update: who sent it (as stamped by the
/// server) and the server time it was sent.</summary>
public readonly record struct RelayMessageInfo(RelayPlayer? Sender, int SenderActorNumber, int SentAtMs)
{
    /// <summary>Server time of sending, in seconds.</summary>
    public double SentAt => unchecked((uint)SentAtMs) / 1000.0;
}

/// <summary>A networked object created by some client (or by the room's master for room objects).</summary>
public sealed record RelayInstantiation(
    string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data,
    int[] ViewIds, int OwnerActorNumber, RelayMessageInfo Info)
{
    public bool IsRoomObject => OwnerActorNumber == 0;
}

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
