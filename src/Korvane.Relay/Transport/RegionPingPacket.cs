using System.Buffers.Binary;

namespace Korvane.Relay.Transport;

/// <summary>The datagram used to measure a region's round-trip time: four magic bytes and a nonce. The answer is
/// exactly as long as the question, so it cannot be used to amplify traffic.</summary>
internal static class RegionPingPacket
{
    public const int Size = 12;
    private const uint RequestMagic = 0x4B525051; // "KRPQ"
    private const uint ReplyMagic = 0x4B525052;   // "KRPR"

    public static byte[] Request(long nonce) => Make(RequestMagic, nonce);
    public static byte[] Reply(long nonce) => Make(ReplyMagic, nonce);

    private static byte[] Make(uint magic, long nonce)
    {
        var b = new byte[Size];
        BinaryPrimitives.WriteUInt32LittleEndian(b, magic);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(4), nonce);
        return b;
    }

    public static bool IsRequest(ReadOnlySpan<byte> data, out long nonce) => Is(data, RequestMagic, out nonce);
    public static bool IsReply(ReadOnlySpan<byte> data, out long nonce) => Is(data, ReplyMagic, out nonce);

    private static bool Is(ReadOnlySpan<byte> data, uint magic, out long nonce)
    {
        nonce = 0;
        if (data.Length != Size || BinaryPrimitives.ReadUInt32LittleEndian(data) != magic) return false;
        nonce = BinaryPrimitives.ReadInt64LittleEndian(data[4..]);
        return true;
    }
}
