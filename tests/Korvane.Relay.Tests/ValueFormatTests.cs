/*
 * Checks the value codec by turning sample values into bytes and back, and by feeding it bytes it
 * must refuse. Values supplies the samples for the round trip and for the Skip check, while
 * Malformed supplies broken byte strings for the reader and the validator. A shared registry knows
 * one custom type, Hit, so the tests can compare a codec that has it with RelayCodec.Raw, which
 * hands such data on undecoded. Several tests build or slice bytes by hand and so depend on the
 * exact layout of tags, codes and lengths.
 */
using System.Numerics;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

public enum TestTeam { None = 0, Team1 = 1, Team2 = 2 }
public enum TestFlag : byte { Off = 0, On = 1 }
/// <summary>
/// Its value, 18446744073709551615, does not fit a signed 64-bit integer, so a codec that carried
/// enumerations through long without care would lose it.
/// </summary>
public enum TestWide : ulong { Big = ulong.MaxValue }

/// <summary>
/// Being a record it compares by content, which lets a decoded copy equal the instance that was
/// written.
/// </summary>
public sealed record Hit(int Damage, string From);

public class ValueFormatTests
{
    private static readonly RelayTypeRegistry Types = MakeTypes();

    private static RelayTypeRegistry MakeTypes()
    {
        var t = new RelayTypeRegistry();
        // The code 84 appears in the written bytes and is repeated by hand in the tests below, so
        // changing it here means changing it there too. The enumerations are not registered, yet
        // the round trip expects them back with their own types.
        t.Register<Hit>(84, h =>
        {
            var w = new RelayWriter();
            w.WriteInt32(h.Damage);
            w.WriteString(h.From);
            return w.ToArray();
        }, b =>
        {
            var r = new RelayReader(b);
            // Arguments are evaluated left to right, so the damage is read before the name,
            // matching the order in which the writer put them.
            return new Hit(r.ReadInt32(), r.ReadString());
        });
        return t;
    }

    /// <summary>
    /// Samples sit near edges of the format: a byte above 127, a negative short, a string of 300
    /// characters whose length does not fit one byte, empty strings, nulls inside arrays and
    /// tables, and an array within an array.
    /// </summary>
    public static TheoryData<object?> Values() => new()
    {
        null, true, false, (byte)200, (short)-300, 7, -7L, 1.5f, 2.25, "", "héllo wörld ✓", new string('x', 300),
        new byte[] { 1, 2, 3 }, new bool[] { true, false }, new short[] { 1, -1 }, new[] { 1, 2, int.MinValue },
        new long[] { long.MaxValue }, new[] { 0.5f, -0.5f }, new[] { 1.0, 2.0 }, new[] { "a", "", "c" },
        new Vector2(1, 2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { new Vector2(1, 2) }, new[] { Vector3.One, Vector3.UnitZ }, new[] { Quaternion.Identity },
        new object?[] { 1, "two", null, new object?[] { (byte)3 } },
        new PropertyTable { ["c"] = 1, [(byte)0] = Vector3.One, [3] = "x", ["n"] = null },
        new Dictionary<string, object?> { ["a"] = 1, ["b"] = null },
        new Dictionary<int, object?> { [1] = "x" },
        new Dictionary<byte, object?> { [2] = 2.5 },
        TestTeam.Team2, TestFlag.On, TestWide.Big,
        new Hit(41, "bot"),
        new object?[] { "korvane.character.v1", TestTeam.Team1, 3, new Hit(1, "") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_comes_back_with_its_exact_type(object? value)
    {
        var codec = new RelayCodec(Types);
        var back = codec.Deserialize(codec.Serialize(value));
        // The type is compared first because a number that came back in another width could look
        // right when printed; for null both sides yield null.
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.True(RelayValues.DeepEquals(value, back), $"{value} came back as {back}");
    }

    [Fact]
    public void Numbers_of_different_widths_and_enumerations_stay_distinct()
    {
        var codec = new RelayCodec(Types);
        // The elements all stand for one and differ just in type, so any merging of widths shows
        // up in the type list.
        var back = (object?[])codec.Deserialize(codec.Serialize(new object?[] { 1, (byte)1, (short)1, 1L, TestTeam.Team1, "1" }))!;
        Assert.Equal([typeof(int), typeof(byte), typeof(short), typeof(long), typeof(TestTeam), typeof(string)],
            back.Select(v => v!.GetType()));
        Assert.False(RelayValues.DeepEquals(1, TestTeam.Team1));
        Assert.False(RelayValues.DeepEquals(3, "3"));
    }

    [Fact]
    public void A_side_without_the_types_keeps_them_as_written_and_passes_them_on_unchanged()
    {
        var full = new RelayCodec(Types);
        var bytes = full.Serialize(new object?[] { TestTeam.Team2, new Hit(5, "a") });
        var raw = RelayCodec.Raw.Deserialize(bytes) as object?[];
        Assert.IsType<RelayEnumValue>(raw![0]);
        // The slice drops the tag, the code 84 and a one-byte length, leaving the payload that a
        // codec without the type keeps as it came.
        Assert.Equal(new RelayCustomValue(84, full.Serialize(new Hit(5, "a"))[3..]), raw[1]);
        var relayed = RelayCodec.Raw.Serialize(raw);
        Assert.Equal(bytes, relayed);
        Assert.Equal(new Hit(5, "a"), ((object?[])full.Deserialize(relayed)!)[1]);
    }

    [Fact]
    public void Player_references_resolve_through_the_reader()
    {
        var player = new RelayPlayerRef(4);
        var bytes = RelayCodec.Raw.Serialize(player);
        Assert.Equal(player, RelayCodec.Raw.Deserialize(bytes));
        // With a resolver, decoding yields whatever the function returns for the number, here a
        // string instead of the reference.
        var resolving = new RelayCodec(resolvePlayer: n => "player " + n);
        Assert.Equal("player 4", resolving.Deserialize(bytes));
    }

    [Fact]
    public void A_custom_reader_that_fails_on_short_data_is_a_format_error()
    {
        var bytes = new RelayCodec(Types).Serialize(new Hit(1, "abc"));
        // Cut the custom payload short but keep the blob length consistent: the reader itself runs out.
        var w = new RelayWriter();
        w.WriteByte(31);
        w.WriteByte(84);
        // Two payload bytes are fewer than the damage takes, so the failure arises inside Hit's
        // own reader and must still surface as RelayFormatException.
        w.WriteBlob(bytes.AsSpan(3, 2));
        Assert.Throws<RelayFormatException>(() => new RelayCodec(Types).Deserialize(w.ToArray()));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var deep = new List<byte>();
        // Each pass opens an array holding one element, so forty arrays nest around the final null
        // and depth is the only thing wrong.
        for (int i = 0; i < 40; i++) deep.AddRange([24, 1]);
        deep.Add(0);
        // Each entry breaks one rule. The table key of another type is a float: tag 7, then 00 00
        // 80 3F, which is 1.0. The duplicate entry holds the int key 1 twice, both with null. In
        // the UTF-8 entry C3 opens a two-byte sequence that 28 cannot continue.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "unknown tag", [200] },
            { "truncated int", [5, 1, 2] },
            { "string length beyond the data", [9, 50, (byte)'a'] },
            { "array count beyond the data", [16, 0xFF, 0xFF, 0xFF, 0x0F, 1, 2, 3, 4] },
            { "over-long length", [9, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "invalid UTF-8", [9, 2, 0xC3, 0x28] },
            { "table key of another type", [25, 1, 7, 0, 0, 0x80, 0x3F, 0] },
            { "duplicate table key", [25, 2, 5, 1, 0, 0, 0, 0, 5, 1, 0, 0, 0, 0] },
            { "nesting too deep", deep.ToArray() },
            { "bad boolean in an array", [14, 1, 7] },
            { "enumeration with a bad width", [29, 4, (byte)'T', (byte)'e', (byte)'a', (byte)'m', 9, 1] },
            { "enumeration name that is not a plain name", [29, 3, (byte)'a', (byte)'[', (byte)']', 5, 1, 0, 0, 0] },
            { "trailing bytes", [0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_are_refused_by_both_the_reader_and_the_validator(string what, byte[] bytes)
    {
        Assert.Throws<RelayFormatException>(() => new RelayCodec(Types).Deserialize(bytes));
        if (what is "duplicate table key" or "trailing bytes") return; // the validator walks one value; the reader checks these
        Assert.Throws<RelayFormatException>(() => RelayCodec.Skip(new RelayReader(bytes), RelayLimits.Default));
    }

    [Fact]
    public void Values_that_cannot_travel_are_refused_when_written()
    {
        var codec = new RelayCodec();
        Assert.Throws<ArgumentException>(() => codec.Serialize(new Uri("http://x")));
        Assert.Throws<ArgumentException>(() => codec.Serialize(new Dictionary<object, object?> { [2.5] = 1 }));
        // An array that contains itself has no end to write, so the codec has to stop with an
        // exception instead of recursing until the stack is gone.
        var cycle = new object?[1];
        cycle[0] = cycle;
        Assert.Throws<ArgumentException>(() => codec.Serialize(cycle));
        // Here the table refuses the key as it is set, before any codec is involved.
        Assert.Throws<ArgumentException>(() => new PropertyTable { [2.5] = 1 });
    }

    [Fact]
    public void Skip_accepts_exactly_what_the_writer_produces()
    {
        // The first column of every row goes into a single array, so one walk covers all samples,
        // and ending at the last byte proves that no length was misjudged.
        var bytes = new RelayCodec(Types).Serialize(((IEnumerable<object?[]>)Values()).Select(v => v[0]).ToArray());
        var r = new RelayReader(bytes);
        RelayCodec.Skip(r, RelayLimits.Default);
        Assert.True(r.AtEnd);
    }
}
