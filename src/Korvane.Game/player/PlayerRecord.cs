using System.Buffers.Binary;
using System.Numerics;

/// <summary>
/// One movement record of a player, packed for the observed stream: every client receives one from each other
/// player ten times a second, so each field takes only the precision a remote copy shows. The position travels as
/// full floats; the rotation as its three smallest components in ten bits each (within a sixth of a degree);
/// the head-look point as an offset from the position and the velocity in half floats (millimetres at the
/// distances and speeds of play); the body state, grounded and first-person state in two bytes; the body's yaw,
/// when turning in place travels, in sixteen bits of a turn; the weapon id last, as a variable-length integer,
/// so any id arrives intact. <see cref="TryRead"/> takes peer bytes: a record that does not have the layout to
/// its last byte, or decodes to a value that is not finite, is refused.
/// </summary>
public readonly record struct PlayerRecord(Vector3 Position, Quaternion Rotation, Vector3 HeadLook, PlayerState State,
    bool Grounded, int GunId, PlayerFPState FPState, Vector3 Velocity, float? TurnYaw = null, byte TurnStep = 0)
{
    /// <summary>The most bytes a record takes.</summary>
    public const int MaxLength = FixedLength + TurnLength + 5;

    private const int FixedLength = 30;
    private const int TurnLength = 3;
    private const int RotationBits = 10;
    private const int RotationMax = (1 << RotationBits) - 1;
    private const byte GroundedFlag = 1;
    private const byte TurnFlag = 2;
    private const int FPShift = 2;
    private static readonly float RotationRange = 1f / MathF.Sqrt(2f);

    /// <summary>Packs the record into <paramref name="into"/> (at least <see cref="MaxLength"/> bytes); returns the
    /// bytes written.</summary>
    public int Write(Span<byte> into)
    {
        WriteVector(into, Position);
        BinaryPrimitives.WriteUInt32LittleEndian(into[12..], PackRotation(Rotation));
        WriteHalves(into[16..], HeadLook - Position);
        into[22] = (byte)State;
        into[23] = (byte)((Grounded ? GroundedFlag : 0) | (TurnYaw is null ? 0 : TurnFlag) | ((byte)FPState << FPShift));
        WriteHalves(into[24..], Velocity);
        int at = FixedLength;
        if (TurnYaw is { } yaw)
        {
            float turns = yaw / 360f;
            BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)(int)MathF.Round((turns - MathF.Floor(turns)) * 65536f));
            into[at + 2] = TurnStep;
            at += TurnLength;
        }
        uint gun = (uint)((GunId << 1) ^ (GunId >> 31));
        while (gun >= 0x80)
        {
            into[at++] = (byte)(gun | 0x80);
            gun >>= 7;
        }
        into[at++] = (byte)gun;
        return at;
    }

    /// <summary>Reads a record other than its ranges: state and first-person state are checked by the caller.</summary>
    public static bool TryRead(ReadOnlySpan<byte> from, out PlayerRecord record)
    {
        record = default;
        if (from.Length < FixedLength + 1)
            return false;
        Vector3 position = ReadVector(from);
        Quaternion rotation = UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(from[12..]));
        Vector3 head = position + ReadHalves(from[16..]);
        byte flags = from[23];
        if ((flags & ~(GroundedFlag | TurnFlag | (0xF << FPShift))) != 0)
            return false;
        Vector3 velocity = ReadHalves(from[24..]);
        int at = FixedLength;
        float? yaw = null;
        byte step = 0;
        if ((flags & TurnFlag) != 0)
        {
            if (from.Length < FixedLength + TurnLength + 1)
                return false;
            yaw = BinaryPrimitives.ReadUInt16LittleEndian(from[at..]) * (360f / 65536f);
            step = from[at + 2];
            at += TurnLength;
        }
        uint gun = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at == from.Length || shift > 28)
                return false;
            byte b = from[at++];
            gun |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        if (at != from.Length || !Finite(position) || !Finite(head) || !Finite(velocity) || !Finite(rotation))
            return false;
        record = new PlayerRecord(position, rotation, head, (PlayerState)from[22], (flags & GroundedFlag) != 0,
            (int)(gun >> 1) ^ -(int)(gun & 1), (PlayerFPState)(flags >> FPShift), velocity, yaw, step);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static void WriteVector(Span<byte> into, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(into[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(into[8..], v.Z);
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> from) => new(
        BinaryPrimitives.ReadSingleLittleEndian(from),
        BinaryPrimitives.ReadSingleLittleEndian(from[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(from[8..]));

    // Beyond the half float's range a value is held at its largest, not sent as an infinity the reader refuses.
    private static void WriteHalves(Span<byte> into, Vector3 v)
    {
        BinaryPrimitives.WriteHalfLittleEndian(into, ToHalf(v.X));
        BinaryPrimitives.WriteHalfLittleEndian(into[2..], ToHalf(v.Y));
        BinaryPrimitives.WriteHalfLittleEndian(into[4..], ToHalf(v.Z));
    }

    private static Half ToHalf(float value) => (Half)Math.Clamp(value, (float)Half.MinValue, (float)Half.MaxValue);

    private static Vector3 ReadHalves(ReadOnlySpan<byte> from) => new(
        (float)BinaryPrimitives.ReadHalfLittleEndian(from),
        (float)BinaryPrimitives.ReadHalfLittleEndian(from[2..]),
        (float)BinaryPrimitives.ReadHalfLittleEndian(from[4..]));

    // The largest component is left out and rebuilt from the unit length; its sign is made positive first, as q
    // and -q are the same rotation.
    private static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
                largest = i;
        }
        float sign = c[largest] < 0f ? -1f : 1f;
        uint packed = (uint)largest << (3 * RotationBits);
        int shift = 2 * RotationBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            float unit = Math.Clamp((c[i] * sign + RotationRange) / (2f * RotationRange), 0f, 1f);
            packed |= (uint)(int)MathF.Round(unit * RotationMax) << shift;
            shift -= RotationBits;
        }
        return packed;
    }

    private static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> (3 * RotationBits)) & 3;
        Span<float> c = stackalloc float[4];
        float sum = 0f;
        int shift = 2 * RotationBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            float v = ((packed >> shift) & RotationMax) / (float)RotationMax * 2f * RotationRange - RotationRange;
            c[i] = v;
            sum += v * v;
            shift -= RotationBits;
        }
        // Three components beyond the unit length come only from forged bits.
        if (sum > 1f)
            return new Quaternion(float.NaN, 0f, 0f, 0f);
        c[largest] = MathF.Sqrt(1f - sum);
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
