using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol;

/// <summary>
/// A value the server passes on without decoding it. The sending client sets <see cref="Value"/>; the server reads
/// only where the encoded value lies (<see cref="ReadEncoded"/>) and writes those bytes on unchanged; the receiving
/// client decodes (<see cref="ReadDecoded"/>).
/// </summary>
internal struct RelayedValue
{
    public object? Value;
    /// <summary>The value's bytes when it was read encoded; they belong to the reader's buffer, so they are valid
    /// only while that message is handled.</summary>
    public ReadOnlyMemory<byte> Encoded;
    public bool IsEncoded;

    public static RelayedValue Of(object? value) => new() { Value = value };

    public static RelayedValue OfEncoded(ReadOnlyMemory<byte> encoded) => new() { Encoded = encoded, IsEncoded = true };

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        if (IsEncoded) w.WriteBytes(Encoded.Span);
        else codec.Write(w, Value);
    }

    /// <summary>Checks the value's shape and limits without building it.</summary>
    public void ReadEncoded(RelayReader r, RelayCodec codec)
    {
        int start = r.Position;
        RelayCodec.Skip(r, codec.Limits);
        Encoded = r.Buffer.AsMemory(start, r.Position - start);
        IsEncoded = true;
        Value = null;
    }

    public void ReadDecoded(RelayReader r, RelayCodec codec)
    {
        Value = codec.Read(r);
        Encoded = default;
        IsEncoded = false;
    }
}
