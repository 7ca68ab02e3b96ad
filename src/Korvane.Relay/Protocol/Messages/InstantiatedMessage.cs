/*
 * Tells a client about a networked object, adding creator, owner and timestamp to the placement
 * fields that InstantiateMessage also carries. Fields are known only by position, so Write and
 * Read must change together.
 */
using System.Numerics;
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a networked object some player made, with its creator, owner (0 for the room), view ids and time.</summary>
internal struct InstantiatedMessage : IRelayMessage
{
    public int Creator;
    /// <summary>
    /// Separate from Creator because the two can differ: a room object has owner 0.
    /// </summary>
    public int Owner;
    public int[] ViewIds;
    public string Template;
    public Vector3 Position;
    public Quaternion Rotation;
    public byte Group;
    public int Timestamp;
    public RelayedValue Data;

    public static MessageKind Kind => MessageKind.Instantiated;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Creator);
        w.WriteInt32(Owner);
        Wire.WriteInts(w, ViewIds);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteByte(Group);
        w.WriteInt32(Timestamp);
        Data.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Creator = r.ReadInt32();
        Owner = r.ReadInt32();
        ViewIds = Wire.ReadInts(r);
        Template = r.ReadString(Wire.MaxNameBytes);
        Position = r.ReadVector3();
        Rotation = r.ReadQuaternion();
        Group = r.ReadByte();
        Timestamp = r.ReadInt32();
        // This is the end of the relay path, so the data is decoded here with the codec rather
        // than kept encoded.
        Data.ReadDecoded(r, codec);
        // One id is enough to pass; an empty array is refused.
        if (ViewIds.Length == 0) throw new RelayFormatException("an object without view ids");
    }
}
