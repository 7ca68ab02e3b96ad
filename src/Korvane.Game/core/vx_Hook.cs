using Korvane.Platform;

/// <summary>
/// Named actions and filters. Callbacks run by ascending priority and, within a priority, in registration order.
/// A callback may add or remove callbacks of the name being walked, also from a walk inside a walk: one added
/// runs from the next call on, one removed never runs again, not even in the walks already under way.
/// </summary>
public static partial class vx_Hook
{
    private sealed class Registry
    {
        public readonly Dictionary<string, HookList<Action<object?[]>>> Actions = new(StringComparer.Ordinal);
        public readonly Dictionary<string, HookList<Func<object?, object?>>> Filters = new(StringComparer.Ordinal);
    }

    /// <summary>One registration; a removal marks it, so a walk already holding it passes it by.</summary>
    private sealed class Entry<T>(T callback) where T : Delegate
    {
        public readonly T Callback = callback;
        public bool Removed;
    }

    /// <summary>The callbacks of one name: lists per priority, and a flat snapshot rebuilt after every change.</summary>
    private sealed class HookList<T> where T : Delegate
    {
        private readonly SortedDictionary<int, List<Entry<T>>> _byPriority = new();
        private Entry<T>[]? _snapshot;

        public bool IsEmpty => _byPriority.Count == 0;

        public void Add(T callback, int priority)
        {
            if (!_byPriority.TryGetValue(priority, out List<Entry<T>>? list))
            {
                list = new List<Entry<T>>();
                _byPriority.Add(priority, list);
            }
            list.Add(new Entry<T>(callback));
            _snapshot = null;
        }

        public bool Remove(T callback, int priority)
        {
            if (!_byPriority.TryGetValue(priority, out List<Entry<T>>? list))
                return false;
            int index = list.FindIndex(e => e.Callback.Equals(callback));
            if (index < 0)
                return false;
            list[index].Removed = true;
            list.RemoveAt(index);
            if (list.Count == 0)
                _byPriority.Remove(priority);
            _snapshot = null;
            return true;
        }

        /// <summary>The registrations in walk order. A walk skips the ones marked removed after it took them.</summary>
        public Entry<T>[] Snapshot()
        {
            if (_snapshot != null)
                return _snapshot;
            var all = new List<Entry<T>>();
            foreach (List<Entry<T>> list in _byPriority.Values)
                all.AddRange(list);
            return _snapshot = all.ToArray();
        }
    }

    private static readonly EngineLocal<Registry> State = new(() => new Registry());

    private static readonly object?[] NoArguments = [];

    /// <summary>Empties both tables; runs once before the first scene.</summary>
    public static void Initialize()
    {
        Registry registry = State.Value;
        registry.Actions.Clear();
        registry.Filters.Clear();
    }

    public static void AddAction(string name, Action<object?[]> callback, int priority) =>
        Add(State.Value.Actions, name, callback, priority);

    public static void AddFilter(string name, Func<object?, object?> filter, int priority) =>
        Add(State.Value.Filters, name, filter, priority);

    public static bool RemoveAction(string name, Action<object?[]> callback, int priority) =>
        Remove(State.Value.Actions, name, callback, priority);

    public static bool RemoveFilter(string name, Func<object?, object?> filter, int priority) =>
        Remove(State.Value.Filters, name, filter, priority);

    public static bool HasAction(string name) => State.Value.Actions.ContainsKey(name);

    public static bool HasFilter(string name) => State.Value.Filters.ContainsKey(name);

    public static void DoAction(string name, params object?[]? arguments)
    {
        if (!State.Value.Actions.TryGetValue(name, out var hooks))
            return;
        object?[] args = arguments ?? NoArguments;
        foreach (Entry<Action<object?[]>> entry in hooks.Snapshot())
        {
            if (!entry.Removed)
                entry.Callback(args);
        }
    }

    /// <summary>Calls only the first action in walk order (lowest priority, earliest registered).</summary>
    public static void DoFirstAction(string name, params object?[]? arguments)
    {
        if (!State.Value.Actions.TryGetValue(name, out var hooks))
            return;
        hooks.Snapshot()[0].Callback(arguments ?? NoArguments);
    }

    public static object? ApplyFilters(string name, object? value)
    {
        if (!State.Value.Filters.TryGetValue(name, out var hooks))
            return value;
        foreach (Entry<Func<object?, object?>> entry in hooks.Snapshot())
        {
            if (!entry.Removed)
                value = entry.Callback(value);
        }
        return value;
    }

    /// <summary>Typed form: a filter must return a value of the type it received.</summary>
    public static T ApplyFilters<T>(string name, T value)
    {
        if (!State.Value.Filters.ContainsKey(name))
            return value;
        return (T)ApplyFilters(name, (object?)value)!;
    }

    /// <summary>Gives every filter the original value and returns the first result that is not null.</summary>
    public static object? ApplyFiltersUntilNonNull(string name, object? value)
    {
        if (!State.Value.Filters.TryGetValue(name, out var hooks))
            return value;
        foreach (Entry<Func<object?, object?>> entry in hooks.Snapshot())
        {
            if (entry.Removed)
                continue;
            object? result = entry.Callback(value);
            if (result != null)
                return result;
        }
        return value;
    }

    private static void Add<T>(Dictionary<string, HookList<T>> table, string name, T callback, int priority)
        where T : Delegate
    {
        if (!table.TryGetValue(name, out HookList<T>? hooks))
        {
            hooks = new HookList<T>();
            table.Add(name, hooks);
        }
        hooks.Add(callback, priority);
    }

    private static bool Remove<T>(Dictionary<string, HookList<T>> table, string name, T callback, int priority)
        where T : Delegate
    {
        if (!table.TryGetValue(name, out HookList<T>? hooks) || !hooks.Remove(callback, priority))
            return false;
        if (hooks.IsEmpty)
            table.Remove(name);
        return true;
    }
}
