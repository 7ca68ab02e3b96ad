/*
 * Carries a matchmaking request whose layout depends on Create: the room name, options and room
 * properties are on the wire only when it is true. Both Write and Read branch on that flag, so it
 * has to precede the optional block, and the player properties follow in either case.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: joins a matching room, or creates one with the given options when asked to.</summary>
internal struct JoinRandomMessage : IRelayMessage
{
    public PropertyTable? Expected;
    public int ExpectedMaxPlayers;
    public MatchmakingOrder Order;
    public string Lobby;
    public bool Create;
    public string Name;
    public RoomOptions? Options;
    public PropertyTable? PlayerProperties;

    public static MessageKind Kind => MessageKind.JoinRandom;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        codec.Write(w, Expected);
        w.WriteInt32(ExpectedMaxPlayers);
        w.WriteByte((byte)Order);
        w.WriteString(Lobby);
        w.WriteBool(Create);
        if (Create)
        {
            // Options may be null only while Create is false.
            var options = Options ?? throw new InvalidOperationException("creating needs room options");
            w.WriteString(Name);
            Wire.WriteOptions(w, options);
            // Room properties travel as their own table after the options, and Read puts them back
            // into Options.Properties.
            codec.Write(w, options.Properties);
        }
        codec.Write(w, PlayerProperties);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Expected = Wire.ReadTable(codec, r);
        ExpectedMaxPlayers = r.ReadInt32();
        Order = (MatchmakingOrder)r.ReadByte();
        // Random is the highest mode accepted, so a mode numbered above it needs this bound
        // raised.
        if (Order > MatchmakingOrder.Random) throw new RelayFormatException($"matchmaking mode {(byte)Order}");
        Lobby = r.ReadString(Wire.MaxNameBytes);
        Create = r.ReadBool();
        // Defaults replace anything a reused struct held from an earlier message.
        Name = "";
        Options = null;
        if (Create)
        {
            Name = r.ReadString(Wire.MaxNameBytes);
            Options = Wire.ReadOptions(r);
            Options.Properties = Wire.ReadTable(codec, r);
        }
        PlayerProperties = Wire.ReadTable(codec, r);
    }
}
