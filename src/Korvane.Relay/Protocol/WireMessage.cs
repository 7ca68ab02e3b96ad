using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol;

/// <summary>Writing and reading whole messages: the kind byte, then the body the message type owns.</summary>
internal static class WireMessage
{
    /// <summary>Starts the writer over with the message.</summary>
    public static RelayWriter Write<T>(RelayWriter w, T message, RelayCodec codec) where T : struct, IRelayMessage
    {
        w.Reset();
        w.WriteByte((byte)T.Kind);
        message.Write(w, codec);
        return w;
    }

    /// <summary>Reads the body of a message whose kind byte was read; the body must end the message.</summary>
    public static T Read<T>(RelayReader r, RelayCodec codec) where T : struct, IRelayMessage
    {
        var message = default(T);
        Read(r, codec, ref message);
        return message;
    }

    /// <summary>Reads into a message the caller prepared (one that lends its lists, so reading allocates none).</summary>
    public static void Read<T>(RelayReader r, RelayCodec codec, ref T message) where T : struct, IRelayMessage
    {
        message.Read(r, codec);
        r.ExpectEnd();
    }
}
