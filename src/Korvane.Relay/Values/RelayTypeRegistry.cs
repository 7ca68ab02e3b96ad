namespace Korvane.Relay.Values;

/// <summary>Custom value types registered by a byte code, each with a serializer and a deserializer. One registry
/// belongs to one client, so several clients in a process register independently.</summary>
public sealed class RelayTypeRegistry
{
    private readonly Dictionary<byte, Entry> _byCode = new();
    private readonly Dictionary<Type, Entry> _byType = new();

    // A type registered with a writer and a reader has no byte-array functions, and the other way round.
    private sealed record Entry(byte Code, Type Type, Func<object, byte[]>? Serialize, Func<byte[], object>? Deserialize,
        Action<RelayWriter, object>? Write = null, Func<RelayReader, object>? Read = null);

    public void Register<T>(byte code, Func<T, byte[]> serialize, Func<byte[], T> deserialize) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentNullException.ThrowIfNull(deserialize);
        Add(new Entry(code, typeof(T), o => serialize((T)o), b => deserialize(b)));
    }

    /// <summary>
    /// Registers a type that writes itself into the message and reads itself from it, with the same bytes on the wire
    /// as a byte-array type: nothing is copied out for it on either side. <paramref name="read"/> gets a reader over
    /// the value's bytes alone, valid only during the call (it reads from the message's own buffer, which the next
    /// message overwrites): whatever it returns must hold copies, never the reader. Reading past the value's bytes
    /// throws <see cref="RelayFormatException"/>, and so does leaving any unread.
    /// </summary>
    public void Register<T>(byte code, Action<RelayWriter, T> write, Func<RelayReader, T> read) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        Add(new Entry(code, typeof(T), null, null, (w, o) => write(w, (T)o), r => read(r)));
    }

    private void Add(Entry entry)
    {
        if (_byCode.TryGetValue(entry.Code, out var existing) && existing.Type != entry.Type)
            throw new InvalidOperationException($"custom type code {entry.Code} is already used by {existing.Type.Name}");
        if (_byType.TryGetValue(entry.Type, out var old)) _byCode.Remove(old.Code);
        _byCode[entry.Code] = entry;
        _byType[entry.Type] = entry;
    }

    public bool IsRegistered(Type type) => _byType.ContainsKey(type);
    public bool IsRegistered(byte code) => _byCode.ContainsKey(code);

    /// <summary>Writes a registered value as its code and length-prefixed bytes; false for a type not registered.</summary>
    internal bool TryWrite(RelayWriter w, object value, Func<RelayWriter> scratch)
    {
        if (!_byType.TryGetValue(value.GetType(), out var e))
            return false;
        w.WriteByte((byte)ValueTag.Custom);
        w.WriteByte(e.Code);
        if (e.Write is { } write)
        {
            // The length goes first on the wire, so the value is written aside and then copied in.
            RelayWriter aside = scratch();
            aside.Reset();
            write(aside, value);
            w.WriteBlob(aside.WrittenSpan);
            aside.Reset();
            return true;
        }
        byte[] data = e.Serialize!(value) ?? throw new InvalidOperationException($"serializer of custom type {e.Type.Name} returned null");
        w.WriteBlob(data);
        return true;
    }

    /// <summary>Whether the code is registered with a reader (<see cref="Read"/>) rather than a byte-array function.</summary>
    internal bool ReadsInPlace(byte code) => _byCode.TryGetValue(code, out var e) && e.Read is not null;

    /// <summary>Reads a value of a type registered with a reader from <paramref name="r"/>, which holds its bytes alone.</summary>
    internal object Read(byte code, RelayReader r)
    {
        Entry e = _byCode[code];
        object value;
        try
        {
            value = e.Read!(r);
        }
        catch (Exception ex) when (ex is not RelayFormatException)
        {
            throw new RelayFormatException($"custom type {code} ({e.Type.Name}) could not be read: {ex.Message}", ex);
        }
        r.ExpectEnd();
        return value ?? throw new RelayFormatException($"custom type {code} ({e.Type.Name}) read as nothing");
    }

    internal bool TryDeserialize(byte code, byte[] data, out object? value)
    {
        if (!_byCode.TryGetValue(code, out var e))
        {
            value = null;
            return false;
        }
        if (e.Deserialize is null)
        {
            // Registered with a reader: read it over the array.
            value = Read(code, new RelayReader(data));
            return true;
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
