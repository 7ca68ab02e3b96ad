/*
 * Carries a remote call from a client: the view, method name and target, then the arguments as one
 * encoded value. Read checks the target, the kind of the arguments and the method name.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: a remote call by method name on a view, for a target; the arguments (an object array) travel undecoded.</summary>
internal struct RemoteCallMessage : IRelayMessage
{
    public int ViewId;
    public string Method;
    public CallTarget Target;
    public int TargetActor;
    public RelayedValue Arguments;

    public static MessageKind Kind => MessageKind.RemoteCall;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(ViewId);
        w.WriteString(Method);
        w.WriteByte((byte)Target);
        w.WriteInt32(TargetActor);
        Arguments.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        ViewId = r.ReadInt32();
        Method = r.ReadString(Wire.MaxMethodBytes);
        Target = (CallTarget)r.ReadByte();
        if (Target > CallTarget.Player) throw new RelayFormatException($"call target {(byte)Target}");
        TargetActor = r.ReadInt32();
        // Peeking leaves the tag in place, because ReadEncoded below needs the value from its
        // first byte.
        byte tag = r.PeekByte();
        // Only the outer tag is tested, as the elements are not decoded here; Null stands for a
        // call without an array.
        if (tag != (byte)ValueTag.ObjectArray && tag != (byte)ValueTag.Null) throw new RelayFormatException("call arguments must be an object array");
        Arguments.ReadEncoded(r, codec);
        if (Method.Length == 0) throw new RelayFormatException("empty method name");
    }
}
