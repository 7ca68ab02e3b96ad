/*
 * Carries an event from a client with its receivers, target actors and caching choice ahead of the
 * payload. Read checks both enum bytes as it goes, so a bad one stops it before the payload is
 * reached.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: an event for a receiver group or given actors, maybe cached; the server relays the payload undecoded.</summary>
internal struct RaiseEventMessage : IRelayMessage
{
    public byte Code;
    public EventReceivers Receivers;
    public int[] TargetActors;
    public EventCache Caching;
    public RelayedValue Payload;

    public static MessageKind Kind => MessageKind.RaiseEvent;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteByte(Code);
        w.WriteByte((byte)Receivers);
        Wire.WriteInts(w, TargetActors);
        w.WriteByte((byte)Caching);
        Payload.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Code = r.ReadByte();
        Receivers = (EventReceivers)r.ReadByte();
        // Team is the highest group accepted; a group numbered above it needs this bound raised.
        if (Receivers > EventReceivers.Team) throw new RelayFormatException($"receiver group {(byte)Receivers}");
        TargetActors = Wire.ReadInts(r);
        Caching = (EventCache)r.ReadByte();
        if (Caching > EventCache.KeepForRoom) throw new RelayFormatException($"caching option {(byte)Caching}");
        // The payload stays encoded, so the server can pass it on without decoding it.
        Payload.ReadEncoded(r, codec);
    }
}
