using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Relay;

/// <summary>
/// The observed stream of a networked object: the owner writes values in order, every other copy reads them in
/// the same order. Reading a value as another type than was written is an invalid-cast failure, as the layout
/// on both sides must agree.
/// </summary>
public sealed class RelayStream
{
    private static readonly object True = true;
    private static readonly object False = false;

    private readonly List<object?> _values = new();
    private readonly BoxPool<Vector3> _vectors = new();
    private readonly BoxPool<Quaternion> _rotations = new();
    private readonly BoxPool<float> _floats = new();
    private readonly BoxPool<int> _ints = new();
    private readonly BoxPool<byte> _bytes = new();
    private readonly BoxPool<short> _shorts = new();
    private readonly BoxPool<long> _longs = new();
    private readonly BoxPool<double> _doubles = new();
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
        // The values of the last write were encoded already: their boxes take the next ones.
        _vectors.Reset();
        _rotations.Reset();
        _floats.Reset();
        _ints.Reset();
        _bytes.Reset();
        _shorts.Reset();
        _longs.Reset();
        _doubles.Reset();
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

    // Owners write every observed object several times a second: the common value types go in boxes the stream
    // keeps from one write to the next instead of a new box per value. Readers get values of the same types.

    /// <summary>Writes a vector without allocating once the stream has written as many before.</summary>
    public void Write(Vector3 value) => Write(_vectors.Hold(value));

    /// <summary>Writes a rotation without allocating once the stream has written as many before.</summary>
    public void Write(Quaternion value) => Write(_rotations.Hold(value));

    /// <summary>Writes a float without allocating once the stream has written as many before.</summary>
    public void Write(float value) => Write(_floats.Hold(value));

    /// <summary>Writes an int without allocating once the stream has written as many before.</summary>
    public void Write(int value) => Write(_ints.Hold(value));

    /// <summary>Writes a byte without allocating once the stream has written as many before.</summary>
    public void Write(byte value) => Write(_bytes.Hold(value));

    // Without these a short would widen to the int overload and a long or a double narrow to the float one: the
    // reader would get another type, and a long its value rounded.

    /// <summary>Writes a short, kept a short, without allocating once warm.</summary>
    public void Write(short value) => Write(_shorts.Hold(value));

    /// <summary>Writes a long, kept a long, without allocating once warm.</summary>
    public void Write(long value) => Write(_longs.Hold(value));

    /// <summary>Writes a double, kept a double, without allocating once warm.</summary>
    public void Write(double value) => Write(_doubles.Hold(value));

    /// <summary>Writes a bool without allocating.</summary>
    public void Write(bool value) => Write(value ? True : False);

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

    private sealed class BoxPool<T> where T : struct
    {
        private readonly List<object> _boxes = new();
        private int _used;

        public object Hold(T value)
        {
            if (_used == _boxes.Count) _boxes.Add(value);
            else Unsafe.Unbox<T>(_boxes[_used]) = value;
            return _boxes[_used++];
        }

        public void Reset() => _used = 0;
    }
}
