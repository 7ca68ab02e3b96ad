/*
 * Decodes numbers, variable-length integers, strings and blobs from a window of a byte array the
 * caller supplies. Reset sets the window; every consuming read then claims its bytes through Take,
 * which moves one shared cursor, so values must be read in the order they were written. String and
 * blob lengths pass through ReadCount before anything is built from them. ExpectEnd closes a
 * message by refusing leftover bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvane.Relay.Values;

/// <summary>
/// Bounds-checked reader over bytes that came from outside. Every read checks the remaining length first and
/// throws <see cref="RelayFormatException"/>, never an index error, so callers can reject a packet in one place.
/// </summary>
public sealed class RelayReader
{
    /// <summary>
    /// Throws on malformed UTF-8 instead of substituting replacement characters; ReadString turns
    /// that into a RelayFormatException.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private byte[] _buffer = [];
    private int _position;
    private int _end;

    public RelayReader() { }
    public RelayReader(byte[] buffer) => Reset(buffer, 0, buffer.Length);
    public RelayReader(byte[] buffer, int offset, int count) => Reset(buffer, offset, count);

    public void Reset(byte[] buffer, int offset, int count)
    {
        // The unsigned casts turn a negative offset or count into a huge one, so one comparison
        // each covers both ends. Comparing count with the room after offset avoids the overflow
        // that offset + count could have.
        if ((uint)offset > (uint)buffer.Length || (uint)count > (uint)(buffer.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count));
        _buffer = buffer;
        _position = offset;
        _end = offset + count;
    }

    /// <summary>Where read texts are made once and shared (<see cref="RelayStringCache"/>); none decodes each anew.</summary>
    public RelayStringCache? Strings { get; set; }

    /// <summary>
    /// An index into the whole array, not into the window: after Reset(buffer, 10, 4) it starts at
    /// 10.
    /// </summary>
    public int Position => _position;
    public int Remaining => _end - _position;
    public bool AtEnd => _position >= _end;
    internal byte[] Buffer => _buffer;

    private int Take(int count)
    {
        // Subtracting keeps the test free of overflow for a huge count, and the cursor stays put
        // when it throws.
        if (count < 0 || count > _end - _position)
            throw new RelayFormatException($"truncated: needed {count} bytes, {Remaining} left");
        int at = _position;
        _position += count;
        return at;
    }

    public byte ReadByte() => _buffer[Take(1)];

    public byte PeekByte()
    {
        if (AtEnd) throw new RelayFormatException("truncated: no byte left");
        return _buffer[_position];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new RelayFormatException($"bad boolean {b}");
        return b == 1;
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(_buffer.AsSpan(Take(2), 2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(Take(4), 4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(_buffer.AsSpan(Take(8), 8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(Take(4), 4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(_buffer.AsSpan(Take(8), 8));
    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>
    /// Seven bits per byte, lowest group first: 0xAC 0x02 gives 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte can supply bits 28 to 31 only, so anything over 0x0F, a continuation
            // bit included, is refused.
            if (shift == 28 && b > 0x0F) throw new RelayFormatException("variable-length integer overflows 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new RelayFormatException("variable-length integer too long");
    }

    /// <summary>A count of elements that each take at least <paramref name="minElementBytes"/>; a count the
    /// remaining bytes cannot hold is refused before anything is allocated.</summary>
    public int ReadCount(int minElementBytes)
    {
        uint n = ReadVarUInt();
        // Dividing avoids overflow of n times the element size: with 10 bytes left and 4-byte
        // elements, at most 2 pass. A minimum of 0 skips this test and leaves only the int range
        // check.
        if (minElementBytes > 0 && n > (uint)(Remaining / minElementBytes))
            throw new RelayFormatException($"length {n} is beyond the data ({Remaining} bytes left)");
        if (n > int.MaxValue) throw new RelayFormatException($"length {n} too large");
        return (int)n;
    }

    public string ReadString(int maxBytes = int.MaxValue)
    {
        int n = ReadCount(1);
        if (n > maxBytes) throw new RelayFormatException($"string of {n} bytes exceeds the limit of {maxBytes}");
        int at = Take(n);
        try
        {
            return Strings is { } cache ? cache.Get(_buffer.AsSpan(at, n), StrictUtf8) : StrictUtf8.GetString(_buffer, at, n);
        }
        catch (DecoderFallbackException e)
        {
            throw new RelayFormatException("string is not valid UTF-8", e);
        }
    }

    /// <summary>
    /// A view of the reader's array, not a copy, so it changes if that array is reused; ReadBlob
    /// copies.
    /// </summary>
    public ReadOnlySpan<byte> ReadSpan(int count) => _buffer.AsSpan(Take(count), count);

    public byte[] ReadBlob(int maxBytes = int.MaxValue)
    {
        int n = ReadCount(1);
        if (n > maxBytes) throw new RelayFormatException($"blob of {n} bytes exceeds the limit of {maxBytes}");
        return ReadSpan(n).ToArray();
    }

    public void ExpectEnd()
    {
        if (!AtEnd) throw new RelayFormatException($"{Remaining} unexpected trailing bytes");
    }
}
