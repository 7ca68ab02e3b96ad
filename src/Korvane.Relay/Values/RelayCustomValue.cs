namespace Korvane.Relay.Values;

/// <summary>A value of a custom type whose code this side has no reader for. It is kept as bytes and written back
/// unchanged, so a server or a client without the type relays it faithfully.</summary>
public sealed record RelayCustomValue(byte Code, byte[] Data)
{
    public bool Equals(RelayCustomValue? other) =>
        other is not null && other.Code == Code && other.Data.AsSpan().SequenceEqual(Data);

    public override int GetHashCode() => HashCode.Combine(Code, Data.Length);
}
