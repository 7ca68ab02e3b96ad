/*
 * Packs a disconnect's cause and message into bytes and reads them back, reporting failure instead
 * of throwing when the payload is absent or malformed.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Transport;

/// <summary>The few bytes a server sends with a disconnect: the cause and a message.</summary>
internal static class DisconnectReason
{
    public static byte[] Encode(RelayDisconnectCause cause, string message)
    {
        var w = new RelayWriter(32);
        w.WriteByte((byte)cause);
        // The cut counts UTF-16 chars, not encoded bytes: a 250-char message keeps its first 200.
        w.WriteString(message.Length > 200 ? message[..200] : message);
        return w.ToArray();
    }

    public static bool TryDecode(byte[]? data, int offset, int count, out RelayDisconnectCause cause, out string message)
    {
        cause = RelayDisconnectCause.ServerDisconnect;
        message = "";
        if (data == null || count <= 0) return false;
        try
        {
            var r = new RelayReader(data, offset, count);
            byte c = r.ReadByte();
            if (c is 0 or > (byte)RelayDisconnectCause.ServerShutdown) return false;
            cause = (RelayDisconnectCause)c;
            // If this read throws the format exception, the caller gets false and an empty
            // message, yet the cause decoded above stays set.
            message = r.ReadString(400);
            return true;
        }
        catch (RelayFormatException)
        {
            return false;
        }
    }
}
