using System.Numerics;
using Korvane.Relay.Values;

/// <summary>Vector encodings of the binary record codecs (little-endian float32 and scaled int16).</summary>
public static class vx_NetworkUtility
{
    public static void WriteVector3(RelayWriter writer, Vector3 vector)
    {
        writer.WriteSingle(vector.X);
        writer.WriteSingle(vector.Y);
        writer.WriteSingle(vector.Z);
    }

    public static Vector3 ReadVector3(RelayReader reader) =>
        new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    /// <summary>Each component times <paramref name="scaleFactor"/>, truncated to a signed 16-bit integer (0 when
    /// the product is infinite).</summary>
    public static void CompressVector3(RelayWriter writer, Vector3 vector, float scaleFactor)
    {
        writer.WriteInt16(Compress(vector.X * scaleFactor));
        writer.WriteInt16(Compress(vector.Y * scaleFactor));
        writer.WriteInt16(Compress(vector.Z * scaleFactor));
    }

    public static Vector3 DecompressVector3(RelayReader reader, float scaleFactor) =>
        new(reader.ReadInt16() / scaleFactor, reader.ReadInt16() / scaleFactor, reader.ReadInt16() / scaleFactor);

    private static short Compress(float value) => float.IsInfinity(value) ? (short)0 : (short)value;
}
