using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>A message the room keeps for players who join later, in the order it arrived.</summary>
internal sealed class CacheEntry(CacheKind kind, int owner, int sender, int viewId, byte code, byte[] message, bool byMaster = false)
{
    public CacheKind Kind { get; } = kind;
    /// <summary>The actor it belongs to; 0 for the room.</summary>
    public int Owner { get; } = owner;
    /// <summary>The actor that sent it, whoever owns it: what the per-sender limit counts.</summary>
    public int Sender { get; } = sender;
    /// <summary>Sent by the master client at the time: room-owned entries of anyone else go with their sender.</summary>
    public bool ByMaster { get; } = byMaster;
    public int ViewId { get; } = viewId;
    public byte Code { get; } = code;
    public byte[] Message { get; } = message;
}
