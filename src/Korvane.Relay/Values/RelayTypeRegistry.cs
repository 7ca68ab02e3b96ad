namespace Korvane.Relay.Values;

/// <summary>Custom value types registered by a byte code, each with a serializer and a deserializer. One registry
/// belongs to one client, so several clients in a process register independently.</summary>
public sealed class RelayTypeRegistry
{
    private readonly Dictionary<byte, Entry> _byCode = new();
    private readonly Dictionary<Type, Entry> _byType = new();

    private sealed record Entry(byte Code, Type Type, Func<object, byte[]> Serialize, Func<byte[], object> Deserialize);

    public void Register<T>(byte code, Func<T, byte[]> serialize, Func<byte[], T> deserialize) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentNullException.ThrowIfNull(deserialize);
        if (_byCode.TryGetValue(code, out var existing) && existing.Type != typeof(T))
            throw new InvalidOperationException($"custom type code {code} is already used by {existing.Type.Name}");
        if (_byType.TryGetValue(typeof(T), out var old)) _byCode.Remove(old.Code);
        var entry = new Entry(code, typeof(T), o => serialize((T)o), b => deserialize(b));
        _byCode[code] = entry;
        _byType[typeof(T)] = entry;
    }

    public bool IsRegistered(Type type) => _byType.ContainsKey(type);
    public bool IsRegistered(byte code) => _byCode.ContainsKey(code);

    internal bool TrySerialize(object value, out byte code, out byte[] data)
    {
        if (_byType.TryGetValue(value.GetType(), out var e))
        {
            code = e.Code;
            data = e.Serialize(value) ?? throw new InvalidOperationException($"serializer of custom type {e.Type.Name} returned null");
            return true;
        }
        code = 0;
        data = [];
        return false;
    }

    internal bool TryDeserialize(byte code, byte[] data, out object? value)
    {
        if (!_byCode.TryGetValue(code, out var e))
        {
            value = null;
            return false;
        }
        try
        {
            value = e.Deserialize(data);
        }
        catch (Exception ex) when (ex is not RelayFormatException)
        {
            throw new RelayFormatException($"custom type {code} ({e.Type.Name}) could not be read: {ex.Message}", ex);
        }
        return true;
    }
}
