/*
 * Carries a property key and a numeric amount for one target, in the order target, key, amount.
 * Reading checks the key before it takes the amount, then checks the amount's type.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: adds a number to a property of the room (target 0) or a player.</summary>
internal struct AddToPropertyMessage : IRelayMessage
{
    public int Target;
    public object Key;
    public object Amount;

    public static MessageKind Kind => MessageKind.AddToProperty;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Target);
        codec.Write(w, Key);
        codec.Write(w, Amount);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Target = r.ReadInt32();
        var key = codec.Read(r);
        if (!PropertyTable.IsValidKey(key)) throw new RelayFormatException("property key must be byte, int or string");
        Key = key!;
        var amount = codec.Read(r);
        // The pattern refuses null as well as other types: an int 5 passes, a string "5" or a
        // decimal throws.
        if (amount is not (int or long or short or byte or float or double)) throw new RelayFormatException("the amount to add must be a number");
        Amount = amount;
    }
}
