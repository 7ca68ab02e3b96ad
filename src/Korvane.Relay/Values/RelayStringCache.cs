using System.Text;

namespace Korvane.Relay.Values;

/// <summary>
/// The texts a client reads again and again (method names, property keys, nick names, enumeration type names) made
/// once: a short text whose bytes match one read before is handed out as that same string. Strings are immutable, so a
/// text kept past its message stays what it was. A fixed number of slots, each holding the latest text whose bytes
/// hash to it, so texts that vary (chat lines) only ever replace one another. For one reader, one thread.
/// </summary>
public sealed class RelayStringCache
{
    /// <summary>Texts longer than this are decoded anew each time: they are rarely the same twice.</summary>
    public const int MaxBytes = 64;

    private const int Slots = 512;
    private readonly byte[]?[] _bytes = new byte[Slots][];
    private readonly string?[] _texts = new string[Slots];

    /// <summary>The text of <paramref name="utf8"/>, checked strictly; a cached one when the same bytes were seen.</summary>
    /// <exception cref="DecoderFallbackException">The bytes are not valid UTF-8.</exception>
    internal string Get(ReadOnlySpan<byte> utf8, UTF8Encoding strict)
    {
        if (utf8.Length == 0)
            return string.Empty;
        if (utf8.Length > MaxBytes)
            return strict.GetString(utf8);
        int slot = (int)((uint)Hash(utf8) % Slots);
        if (_bytes[slot] is { } known && utf8.SequenceEqual(known))
            return _texts[slot]!;
        string text = strict.GetString(utf8);
        _bytes[slot] = utf8.ToArray();
        _texts[slot] = text;
        return text;
    }

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }
}
