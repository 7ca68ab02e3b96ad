namespace Korvane.Relay;

/// <summary>Takes a remote call's arguments in order, each only when it has the wanted type; <see cref="End"/>
/// says whether the list held nothing more. Reading allocates nothing.</summary>
public ref struct CallArgumentReader(ReadOnlySpan<object?> args)
{
    private readonly ReadOnlySpan<object?> _args = args;
    private int _next;

    /// <summary>The next argument when it is a <typeparamref name="T"/> (never null).</summary>
    public bool Take<T>(out T value)
    {
        if (_next < _args.Length && _args[_next] is T v)
        {
            _next++;
            value = v;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The next argument when it is a <typeparamref name="T"/> or null.</summary>
    public bool TakeOrNull<T>(out T? value) where T : class
    {
        value = null;
        if (_next >= _args.Length) return false;
        if (_args[_next] is null)
        {
            _next++;
            return true;
        }
        if (_args[_next] is not T v) return false;
        _next++;
        value = v;
        return true;
    }

    /// <summary>The next argument whatever it holds, null included.</summary>
    public bool TakeAny(out object? value)
    {
        value = null;
        if (_next >= _args.Length) return false;
        value = _args[_next++];
        return true;
    }

    /// <summary>True when every argument was taken.</summary>
    public readonly bool End() => _next == _args.Length;
}
