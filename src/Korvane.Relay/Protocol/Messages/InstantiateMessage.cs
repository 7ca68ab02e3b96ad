/*
 * Asks the server to create a networked object, sending its view ids, template, placement and
 * group ahead of one relayed value. Write and Read must keep the same field order, since position
 * alone tells the fields apart.
 */
using System.Numerics;
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: a networked object the sender made, with the view ids it chose; the data travels undecoded.</summary>
internal struct InstantiateMessage : IRelayMessage
{
    public int[] ViewIds;
    public bool RoomObject;
    public string Template;
    public Vector3 Position;
    public Quaternion Rotation;
    public byte Group;
    public RelayedValue Data;

    public static MessageKind Kind => MessageKind.Instantiate;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteInts(w, ViewIds);
        w.WriteBool(RoomObject);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteByte(Group);
        Data.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        ViewIds = Wire.ReadInts(r);
        RoomObject = r.ReadBool();
        Template = r.ReadString(Wire.MaxNameBytes);
        Position = r.ReadVector3();
        Rotation = r.ReadQuaternion();
        Group = r.ReadByte();
        // ReadEncoded keeps the data in its encoded form, where InstantiatedMessage uses
        // ReadDecoded on the receiving client.
        Data.ReadEncoded(r, codec);
        // Checked once the whole body is read; an empty view id list passes here.
        if (Template.Length == 0) throw new RelayFormatException("empty template name");
    }
}
