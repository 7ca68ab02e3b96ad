/*
 * Checks the packed form of a player's state: what PlayerRecord.Write produces, TryRead must
 * restore closely enough, and damaged bytes must be refused. Position, state, weapon id and turn
 * step come back exactly, while rotation, head look, velocity and turn yaw may lose a little
 * precision. The refusal cases patch one valid record at fixed byte offsets, so a change to the
 * layout in Write has to be carried over to them.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Korvane.Game.Tests.Player;

public class PlayerRecordTests
{
    private static readonly Vector3 Spot = new(12.5f, 1.25f, -40.75f);

    /// <summary>
    /// The rows reach for the edges: no turn at all, weapon ids from int.MinValue to int.MaxValue,
    /// positions far from the origin, and a speed beyond what the packed form can hold.
    /// </summary>
    public static TheoryData<string, PlayerRecord> Records => new()
    {
        { "standing, no weapon, no turn", new PlayerRecord(Spot, Quaternion.Identity, Spot + new Vector3(0f, 1.6f, 10f), PlayerState.Idle, true, -1, PlayerFPState.Idle, Vector3.Zero) },
        { "running and turned, special weapon", new PlayerRecord(Spot, Quaternion.CreateFromYawPitchRoll(2.5f, 0f, 0f), Spot + new Vector3(-7f, 2f, 7f), PlayerState.Running, true, 305, PlayerFPState.FireAiming, new Vector3(-5.9f, 0f, 1.1f), 211.3f, 3) },
        { "falling, tumbled, far off the map", new PlayerRecord(new Vector3(-9e5f, -3e4f, 7e5f), Quaternion.Normalize(new Quaternion(-0.3f, 0.8f, -0.1f, -0.5f)), new Vector3(-9e5f, -3e4f + 1.6f, 7e5f + 10f), PlayerState.Dropping, false, int.MaxValue, PlayerFPState.Reloading, new Vector3(0.4f, -53.2f, 0.01f), -30f, 0) },
        { "the lowest id and a negative full turn", new PlayerRecord(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Vector3.One, PlayerState.Custom, false, int.MinValue, PlayerFPState.Running, new Vector3(1e6f, 0f, 0f), -360f, 255) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_packed_record_reads_back_within_the_precision_a_copy_shows(string name, PlayerRecord record)
    {
        var bytes = new byte[PlayerRecord.MaxLength];
        int length = record.Write(bytes);

        // Only the written part is passed on, because surplus bytes would make the read fail.
        Assert.True(PlayerRecord.TryRead(bytes.AsSpan(0, length), out PlayerRecord read), name);
        // The yaw is compared here only for being present, since its value is rounded and is
        // checked further down.
        Assert.Equal((record.Position, record.State, record.Grounded, record.GunId, record.FPState, record.TurnYaw is null, record.TurnStep),
            (read.Position, read.State, read.Grounded, read.GunId, read.FPState, read.TurnYaw is null, read.TurnStep));
        // q and -q are one rotation: the angle between them is what shows.
        float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(record.Rotation, read.Rotation))));
        // Min keeps a dot product rounded to just above 1 from turning Acos into NaN.
        Assert.InRange(angle * 180f / MathF.PI, 0f, 1f / 3f);
        Vector3 offset = record.HeadLook - record.Position;
        // Judged as an offset from the position, with an allowance that grows with distance: 10 m
        // away, about 0.02 m may be lost.
        Assert.InRange(Vector3.Distance(read.HeadLook - read.Position, offset), 0f, 0.01f + offset.Length() * 1e-3f);
        float speed = record.Velocity.Length();
        // 65504 is the largest finite Half, so the row with a speed of 1e6 must read back as that
        // limit, not as infinity.
        Assert.InRange(Vector3.Distance(read.Velocity, Vector3.Clamp(record.Velocity, new Vector3(-65504f), new Vector3(65504f))), 0f, 0.01f + speed * 1e-3f);
        if (record.TurnYaw is { } yaw)
        {
            // Compares angles around the circle: a difference of 359.99 counts as 0.01, and -360
            // read back as 0 counts as no difference.
            float off = MathF.Abs(((read.TurnYaw!.Value - yaw) % 360f + 540f) % 360f - 180f);
            Assert.InRange(off, 0f, 0.01f);
        }
        Assert.True(length <= PlayerRecord.MaxLength);
    }

    [Fact]
    public void A_record_of_a_running_player_takes_under_forty_bytes()
    {
        var record = new PlayerRecord(Spot, Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), Spot + Vector3.UnitZ * 10f,
            PlayerState.Running, true, 12, PlayerFPState.Running, new Vector3(6f, 0f, 0f), 57f, 1);

        // The turn is included in this size, and the lower bound catches a record that silently
        // loses a part.
        Assert.InRange(record.Write(new byte[PlayerRecord.MaxLength]), 30, 39);
    }

    private static byte[] Valid()
    {
        // Carries a turn as well as a weapon id, because the cut and patched cases rely on both
        // being in the bytes.
        var record = new PlayerRecord(Spot, Quaternion.Identity, Spot + Vector3.UnitZ * 10f, PlayerState.Walking, true, 305,
            PlayerFPState.Idle, new Vector3(1f, 0f, 2f), 90f, 2);
        var bytes = new byte[PlayerRecord.MaxLength];
        return bytes[..record.Write(bytes)];
    }

    /// <summary>
    /// The offset must be the first byte of a Half field, otherwise the patch spoils two neighbours
    /// instead of one value.
    /// </summary>
    private static byte[] Patched(int at, Half value)
    {
        byte[] bytes = Valid();
        BinaryPrimitives.WriteHalfLittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    private static byte[] PatchedFloat(int at, float value)
    {
        byte[] bytes = Valid();
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// The offsets follow the written layout: position floats at 4 and 8, rotation in bytes 12 to
    /// 15, halves for head look and velocity from 16, flags at 23, weapon id from 33.
    /// </summary>
    public static TheoryData<string, byte[]> Forgeries => new()
    {
        { "empty", [] },
        { "cut short", Valid()[..^1] },
        { "cut inside the turn", Valid()[..31] },
        { "a byte too many", [.. Valid(), 0] },
        { "position not a number", PatchedFloat(4, float.NaN) },
        { "position infinite", PatchedFloat(8, float.NegativeInfinity) },
        { "head look not a number", Patched(16, Half.NaN) },
        { "head look infinite", Patched(20, Half.PositiveInfinity) },
        { "velocity infinite", Patched(26, Half.NegativeInfinity) },
        { "velocity not a number", Patched(28, Half.NaN) },
        { "rotation longer than a unit", [.. Valid()[..12], 0xFF, 0xFF, 0xFF, 0x3F, .. Valid()[16..]] },
        { "unknown flag bits", [.. Valid()[..23], (byte)(Valid()[23] | 0x80), .. Valid()[24..]] },
        { "weapon id never ends", [.. Valid()[..33], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_bytes_are_refused(string name, byte[] bytes)
    {
        // A control: if the valid record itself failed to read, the refusals below would prove
        // nothing.
        Assert.True(PlayerRecord.TryRead(Valid(), out _), "the untouched record reads");
        Assert.False(PlayerRecord.TryRead(bytes, out _), name);
    }
}
