/*
 * Requests a change to selected room fields. The layout is fixed: each field travels whether or
 * not Mask selects it, so with mask 5 (1 + 4) the visible flag and lobby keys are still written
 * and read.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: changes the room fields the mask names (1 open, 2 visible, 4 maximum players, 8 lobby keys).</summary>
internal struct SetRoomStateMessage : IRelayMessage
{
    public byte Mask;
    public bool IsOpen;
    public bool IsVisible;
    public int MaxPlayers;
    public string[] LobbyKeys;

    public static MessageKind Kind => MessageKind.SetRoomState;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteByte(Mask);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteInt32(MaxPlayers);
        Wire.WriteStrings(w, LobbyKeys);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Mask = r.ReadByte();
        // The four known bits add up to 15, so 16 or more has an unknown bit.
        if (Mask > 15) throw new RelayFormatException("unknown room state fields");
        IsOpen = r.ReadBool();
        IsVisible = r.ReadBool();
        MaxPlayers = r.ReadInt32();
        LobbyKeys = Wire.ReadStrings(r, Wire.MaxNameBytes);
        // Applies even when the mask leaves out bit 4; zero passes.
        if (MaxPlayers < 0) throw new RelayFormatException("negative maximum players");
    }
}
