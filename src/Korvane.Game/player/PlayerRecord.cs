using System.Buffers.Binary;
using System.Numerics;

/// <summary>
/// One movement record of a player, packed for the observed stream: every client receives one from each other
/// player ten times a second, so each field takes only the precision a remote copy shows. The position travels as
/// full floats; the rotation as its three smallest components in ten bits each (within a third of a degree);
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
    private const byte GroundedFlag = 1;
    private const byte TurnFlag = 2;
    private const int FPShift = 2;

    /// <summary>Packs the record into <paramref name="into"/> (at least <see cref="MaxLength"/> bytes); returns the
    /// bytes written.</summary>
    public int Write(Span<byte> into)
    {
        MotionPacking.WriteVector(into, Position);
        BinaryPrimitives.WriteUInt32LittleEndian(into[12..], MotionPacking.PackRotation(Rotation));
        MotionPacking.WriteHalves(into[16..], HeadLook - Position);
        into[22] = (byte)State;
        into[23] = (byte)((Grounded ? GroundedFlag : 0) | (TurnYaw is null ? 0 : TurnFlag) | ((byte)FPState << FPShift));
        MotionPacking.WriteHalves(into[24..], Velocity);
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
        Vector3 position = MotionPacking.ReadVector(from);
        Quaternion rotation = MotionPacking.UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(from[12..]));
        Vector3 head = position + MotionPacking.ReadHalves(from[16..]);
        byte flags = from[23];
        if ((flags & ~(GroundedFlag | TurnFlag | (0xF << FPShift))) != 0)
            return false;
        Vector3 velocity = MotionPacking.ReadHalves(from[24..]);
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
        if (at != from.Length || !MotionPacking.Finite(position) || !MotionPacking.Finite(head) || !MotionPacking.Finite(velocity) || !MotionPacking.Finite(rotation))
            return false;
        record = new PlayerRecord(position, rotation, head, (PlayerState)from[22], (flags & GroundedFlag) != 0,
            (int)(gun >> 1) ^ -(int)(gun & 1), (PlayerFPState)(flags >> FPShift), velocity, yaw, step);
        return true;
    }
}
