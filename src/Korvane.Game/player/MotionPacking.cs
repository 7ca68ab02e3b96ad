using System.Buffers.Binary;
using System.Numerics;

/// <summary>
/// The packed forms the movement streams share: vectors in full or half floats and rotations in the three smallest
/// components of ten bits each (within a third of a
/// degree, an eighth for a turn about one axis). Readers take peer bytes and check what they get with
/// <see cref="Finite(Vector3)"/>.
/// </summary>
public static class MotionPacking
{
    /// <summary>Bytes of a packed rotation.</summary>
    public const int RotationLength = 4;

    private const int RotationBits = 10;
    // An even top step puts zero on the grid, so a turn about one axis keeps its other components exactly.
    private const int RotationMax = (1 << RotationBits) - 2;
    private const uint RotationMask = (1 << RotationBits) - 1;
    private static readonly float RotationRange = 1f / MathF.Sqrt(2f);

    /// <summary>Every component finite.</summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Twelve bytes.</summary>
    public static void WriteVector(Span<byte> into, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(into[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(into[8..], v.Z);
    }

    public static Vector3 ReadVector(ReadOnlySpan<byte> from) => new(
        BinaryPrimitives.ReadSingleLittleEndian(from),
        BinaryPrimitives.ReadSingleLittleEndian(from[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(from[8..]));

    /// <summary>Six bytes. Beyond the half float's range a value is held at its largest, not sent as an infinity the
    /// reader refuses.</summary>
    public static void WriteHalves(Span<byte> into, Vector3 v)
    {
        BinaryPrimitives.WriteHalfLittleEndian(into, ToHalf(v.X));
        BinaryPrimitives.WriteHalfLittleEndian(into[2..], ToHalf(v.Y));
        BinaryPrimitives.WriteHalfLittleEndian(into[4..], ToHalf(v.Z));
    }

    private static Half ToHalf(float value) => (Half)Math.Clamp(value, (float)Half.MinValue, (float)Half.MaxValue);

    public static Vector3 ReadHalves(ReadOnlySpan<byte> from) => new(
        (float)BinaryPrimitives.ReadHalfLittleEndian(from),
        (float)BinaryPrimitives.ReadHalfLittleEndian(from[2..]),
        (float)BinaryPrimitives.ReadHalfLittleEndian(from[4..]));

    // The largest component is left out and rebuilt from the unit length; its sign is made positive first, as q
    // and -q are the same rotation.
    public static uint PackRotation(Quaternion q)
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

    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> (3 * RotationBits)) & 3;
        Span<float> c = stackalloc float[4];
        float sum = 0f;
        int shift = 2 * RotationBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            float v = ((packed >> shift) & RotationMask) / (float)RotationMax * 2f * RotationRange - RotationRange;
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
