using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the room joined, as a snapshot: options, properties, master, the joiner's actor and every player.</summary>
internal struct RoomJoinedMessage : IRelayMessage
{
    public bool Created;
    public string Name;
    public RoomOptions Options;
    public PropertyTable? Properties;
    public int MasterActor;
    public int LocalActor;
    /// <summary>The joiner's slot secret: what proves a later return to the slot is this client's.</summary>
    public string Secret;
    public PlayerEntry[] Players;

    public static MessageKind Kind => MessageKind.RoomJoined;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteBool(Created);
        w.WriteString(Name);
        Wire.WriteOptions(w, Options);
        codec.Write(w, Properties);
        w.WriteInt32(MasterActor);
        w.WriteInt32(LocalActor);
        w.WriteString(Secret);
        w.WriteLength(Players.Length);
        foreach (var p in Players) p.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Created = r.ReadBool();
        Name = r.ReadString(Wire.MaxNameBytes);
        Options = Wire.ReadOptions(r);
        Properties = Wire.ReadTable(codec, r);
        MasterActor = r.ReadInt32();
        LocalActor = r.ReadInt32();
        Secret = r.ReadString(Wire.MaxNameBytes);
        Players = new PlayerEntry[r.ReadCount(PlayerEntry.MinBytes)];
        for (int i = 0; i < Players.Length; i++) Players[i] = PlayerEntry.Read(r, codec);
    }
}
