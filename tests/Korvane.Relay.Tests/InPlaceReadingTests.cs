using System.Numerics;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Values read where they lie in a message buffer that the next message overwrites, as the client reads
/// them: what a decoded value holds must outlive its buffer, and a bad value must not reach into the next.</summary>
public class InPlaceReadingTests
{
    private const byte HitCode = 84;

    private static void WriteHit(RelayWriter w, Hit h)
    {
        w.WriteInt32(h.Damage);
        w.WriteString(h.From);
    }

    private static Hit ReadHit(RelayReader r) => new(r.ReadInt32(), r.ReadString());

    private static RelayCodec InPlace()
    {
        var types = new RelayTypeRegistry();
        types.Register<Hit>(HitCode, WriteHit, ReadHit);
        return new RelayCodec(types);
    }

    private static RelayCodec Arrays()
    {
        var types = new RelayTypeRegistry();
        types.Register<Hit>(HitCode, h =>
        {
            var w = new RelayWriter();
            WriteHit(w, h);
            return w.ToArray();
        }, b =>
        {
            var r = new RelayReader(b);
            Hit hit = ReadHit(r);
            r.ExpectEnd();
            return hit;
        });
        return new RelayCodec(types);
    }

    // One pooled buffer, one reader with its text cache, as the client has them.
    private sealed class Receiver(RelayCodec codec)
    {
        private readonly byte[] _buffer = new byte[256];
        private readonly RelayReader _reader = new() { Strings = new RelayStringCache() };

        public object? Receive(ReadOnlySpan<byte> message)
        {
            Array.Fill(_buffer, (byte)0xEE);
            message.CopyTo(_buffer);
            _reader.Reset(_buffer, 0, message.Length);
            object? value = codec.Read(_reader);
            _reader.ExpectEnd();
            return value;
        }
    }

    private static byte[] Message(RelayCodec codec, object? value)
    {
        var w = new RelayWriter();
        codec.Write(w, value);
        return w.ToArray();
    }

    [Fact]
    public void A_type_read_in_place_has_the_bytes_of_its_array_form_so_builds_of_either_kind_read_each_other()
    {
        object?[] call = [new Hit(35, "ana"), "RpcDoDamage", 7, true, (byte)3, new Vector3(1, 2, 3)];
        byte[] inPlace = Message(InPlace(), call);
        Assert.Equal(Message(Arrays(), call), inPlace);
        Assert.Equal(call, (object?[])new Receiver(Arrays()).Receive(inPlace)!);
        Assert.Equal(call, (object?[])new Receiver(InPlace()).Receive(Message(Arrays(), call))!);
    }

    [Fact]
    public void Values_kept_from_one_message_stay_as_they_were_after_the_next_is_read_into_the_same_buffer()
    {
        var receiver = new Receiver(InPlace());
        var first = (object?[])receiver.Receive(Message(InPlace(), new object?[] { new Hit(35, "ana"), "ana", "héllo wörld", 7, new Hit(1, "") }))!;
        var second = (object?[])receiver.Receive(Message(InPlace(), new object?[] { new Hit(99, "bob"), "ana", "zzzzz wörld", 2000, new Hit(2, "cid") }))!;

        Assert.Equal(new object?[] { new Hit(35, "ana"), "ana", "héllo wörld", 7, new Hit(1, "") }, first);
        Assert.Equal(new object?[] { new Hit(99, "bob"), "ana", "zzzzz wörld", 2000, new Hit(2, "cid") }, second);
        // The same text read again is the same string: nothing is made for it twice, and nothing can change it.
        Assert.Same(first[1], second[1]);
    }

    public static TheoryData<string, byte[]> BadHits() => new()
    {
        // The record says it is 3 bytes long but its reader wants the int and a text: it must not read on into the
        // next value's bytes.
        { "shorter than what it reads", [(byte)ValueTag.ObjectArray, 2, (byte)ValueTag.Custom, HitCode, 3, 35, 0, 0, (byte)ValueTag.Int32, 1, 0, 0, 0] },
        { "bytes left unread", [(byte)ValueTag.Custom, HitCode, 7, 35, 0, 0, 0, 1, (byte)'a', 9] },
        { "a length past the message", [(byte)ValueTag.Custom, HitCode, 40, 35, 0, 0, 0] },
        { "a text that is not UTF-8", [(byte)ValueTag.Custom, HitCode, 6, 35, 0, 0, 0, 1, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(BadHits))]
    public void A_malformed_value_between_two_good_ones_is_refused_alone(string what, byte[] bad)
    {
        var receiver = new Receiver(InPlace());
        var before = (Hit)receiver.Receive(Message(InPlace(), new Hit(10, "ana")))!;
        Assert.True(Assert.Throws<RelayFormatException>(() => receiver.Receive(bad)) is not null, what);
        var after = (Hit)receiver.Receive(Message(InPlace(), new Hit(20, "bob")))!;

        Assert.Equal(new Hit(10, "ana"), before);
        Assert.Equal(new Hit(20, "bob"), after);
    }

    [Fact]
    public void The_text_cache_gives_back_what_the_bytes_say_for_texts_long_short_new_and_colliding()
    {
        var receiver = new Receiver(RelayCodec.Raw);
        string[] texts = [.. Enumerable.Range(0, 2000).Select(i => "key" + i), new string('x', RelayStringCache.MaxBytes + 1), "", "ü"];
        foreach (string text in texts.Concat(texts))
            Assert.Equal(text, receiver.Receive(Message(RelayCodec.Raw, text)));
        Assert.Throws<RelayFormatException>(() => receiver.Receive([(byte)ValueTag.String, 2, 0xC3, 0x28]));
    }
}
