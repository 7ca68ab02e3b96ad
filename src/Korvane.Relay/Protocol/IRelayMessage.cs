using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol;

/// <summary>One kind of wire message: its fields, written and read in the same order by the same type. The kind
/// byte comes first and is not part of the body.</summary>
internal interface IRelayMessage
{
    static abstract MessageKind Kind { get; }

    /// <summary>Writes the body. Values are written with <paramref name="codec"/>.</summary>
    void Write(RelayWriter w, RelayCodec codec);

    /// <summary>Reads the body, refusing anything malformed with <see cref="RelayFormatException"/>; whether the
    /// message ends there is the caller's check.</summary>
    void Read(RelayReader r, RelayCodec codec);
}
