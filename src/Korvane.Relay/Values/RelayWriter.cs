/*
 * Builds a message by appending to an array that Take enlarges on demand. Each append reserves its
 * bytes through Take and fills them, while _length marks the end of what counts as written.
 * Strings and blobs go out behind a variable-length byte count, the form RelayReader's ReadString
 * and ReadBlob expect. After Reset the same array serves the next message.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvane.Relay.Values;

/// <summary>A growable little-endian byte buffer. Reused by callers, so writing does not allocate once warm.</summary>
public sealed class RelayWriter
{
    private byte[] _buffer;
    private int _length;

    public RelayWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>Bytes the buffer holds before it grows.</summary>
    public int Capacity => _buffer.Length;
    /// <summary>
    /// A view of the live buffer: use or copy it before writing again, since later writes may
    /// overwrite those bytes or move to a new array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _length);
    public byte[] ToArray() => WrittenSpan.ToArray();
    public void Reset() => _length = 0;

    /// <summary>Forgets everything written after the given length.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    private Span<byte> Take(int count)
    {
        if (_length + count > _buffer.Length)
        {
            // Doubles, or grows straight to the needed size if that is larger: 256 bytes holding
            // 250 become 512 for 10 more, 1250 for 1000 more. A span taken earlier still points at
            // the old array, so fill each one before the next Take.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;
    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteVector2(Vector2 v) { WriteSingle(v.X); WriteSingle(v.Y); }
    public void WriteVector3(Vector3 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteSingle(q.X); WriteSingle(q.Y); WriteSingle(q.Z); WriteSingle(q.W); }

    /// <summary>Unsigned LEB128: 7 bits per byte, lowest group first.</summary>
    public void WriteVarUInt(uint v)
    {
        while (v >= 0x80)
        {
            // The cast keeps the low eight bits, the top one set to say more follow: 300 goes out
            // as 0xAC 0x02.
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    public void WriteLength(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        WriteVarUInt((uint)count);
    }

    public void WriteString(string? s)
    {
        // Null goes out as an empty string, so the reader cannot tell the two apart.
        s ??= "";
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // A worst case under 128 bytes means the length fits one variable-length byte, so
        // ReadString sees the same format from both branches. The UTF-8 bound is 3 * (chars + 1),
        // so up to 41 characters come this way.
        if (max < 128)
        {
            // Short strings: encode in place behind a one-byte length.
            int start = _length;
            var span = Take(1 + max);
            int n = Encoding.UTF8.GetBytes(s, span[1..]);
            span[0] = (byte)n;
            // Gives back the reserved bytes the text did not use.
            _length = start + 1 + n;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(s);
        WriteLength(count);
        Encoding.UTF8.GetBytes(s, Take(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteBlob(ReadOnlySpan<byte> bytes)
    {
        WriteLength(bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Overwrites four bytes already written, for length or count fields known only later.</summary>
    public void PatchInt32(int position, int v) => BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(position, 4), v);
}
