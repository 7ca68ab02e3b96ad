namespace Korvane.Relay;

/// <summary>
/// The observed stream of a networked object: the owner writes values in order, every other copy reads them in
/// the same order. Reading a value as another type than was written is an invalid-cast failure, as the layout
/// on both sides must agree.
/// </summary>
public sealed class RelayStream
{
    private readonly List<object?> _values = new();
    private int _read;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => _values.Count;
    internal List<object?> Values => _values;

    internal void BeginWrite()
    {
        IsWriting = true;
        _values.Clear();
        _read = 0;
    }

    internal void BeginRead(object?[] values)
    {
        IsWriting = false;
        _values.Clear();
        _values.AddRange(values);
        _read = 0;
    }

    public void Write(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        _values.Add(value);
    }

    public object? Read()
    {
        if (IsWriting) throw new InvalidOperationException("the stream is being written");
        if (_read >= _values.Count) throw new InvalidOperationException($"the stream holds only {_values.Count} values");
        return _values[_read++];
    }

    /// <summary>The next value as exactly <typeparamref name="T"/>; <see cref="InvalidCastException"/> otherwise.</summary>
    public T Read<T>()
    {
        var v = Read();
        if (v is T t) return t;
        if (v is null && default(T) is null) return default!;
        throw new InvalidCastException($"stream value {_read - 1} is {v?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    public object? Peek() => _read < _values.Count ? _values[_read] : null;
}
