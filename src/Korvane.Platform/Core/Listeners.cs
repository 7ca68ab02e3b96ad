namespace Korvane.Platform;

/// <summary>
/// The handlers of a static event that components join when enabled and leave when disabled, kept as a list: a
/// multicast delegate builds a new list each time one leaves, which a dozen soldiers coming and going every few
/// seconds turned into a steady stream of garbage. Raising works on the handlers there were when it began, as a
/// multicast delegate does: one added meanwhile waits for the next time, one removed meanwhile is still called, and
/// a handler that throws stops the round. Leaving removes the last handler equal to the one given.
/// </summary>
public sealed class Listeners<T> where T : Delegate
{
    private T?[] _items = [];
    private int _count;
    private int _raising;

    /// <summary>How many handlers there are.</summary>
    public int Count => _count;

    public void Add(T? handler)
    {
        if (handler is null) return;
        if (_raising > 0 || _count == _items.Length)
        {
            // A round under way keeps the list it began with.
            var grown = new T?[_count == _items.Length ? Math.Max(4, _count * 2) : _items.Length];
            Array.Copy(_items, grown, _count);
            _items = grown;
        }
        _items[_count++] = handler;
    }

    public void Remove(T? handler)
    {
        if (handler is null) return;
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!handler.Equals(_items[i])) continue;
            if (_raising > 0) _items = (T?[])_items.Clone();
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null;
            return;
        }
    }

    /// <summary>Calls <paramref name="call"/> with each handler there is now, in the order they were added.</summary>
    public void Raise<TArgs>(in TArgs args, Action<T, TArgs> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (_count == 0) return;
        T?[] items = _items;
        int count = _count;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++) call(items[i]!, args);
        }
        finally
        {
            _raising--;
        }
    }
}
