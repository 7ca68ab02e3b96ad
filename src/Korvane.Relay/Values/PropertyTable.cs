namespace Korvane.Relay.Values;

/// <summary>
/// The key-value table of room and player properties and of event payloads. Keys are byte, int or string
/// (mixed keys in one table are allowed); values are anything the value format carries.
/// </summary>
public sealed class PropertyTable : Dictionary<object, object?>
{
    public PropertyTable() { }
    public PropertyTable(int capacity) : base(capacity) { }

    public PropertyTable(IEnumerable<KeyValuePair<object, object?>> items)
    {
        foreach (var (k, v) in items) this[k] = v;
    }

    public new object? this[object key]
    {
        get => TryGetValue(key, out var v) ? v : null;
        set => base[CheckKey(key)] = value;
    }

    public new void Add(object key, object? value) => base.Add(CheckKey(key), value);

    public static bool IsValidKey(object? key) => key is byte or int or string;

    public static object CheckKey(object key)
    {
        if (!IsValidKey(key))
            throw new ArgumentException($"property keys are byte, int or string, not {key?.GetType().Name ?? "null"}", nameof(key));
        return key;
    }

    /// <summary>Reads a value of an exact type; false when the key is missing or holds another type.</summary>
    public bool TryGet<T>(object key, out T value)
    {
        if (TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public PropertyTable Clone() => new(this);
}
