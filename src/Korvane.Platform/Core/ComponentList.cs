namespace Korvane.Platform;

/// <summary>
/// Components that receive one per-frame callback, kept sorted by (rank, instance id). Removal during a pass leaves
/// a hole; additions wait in a side list. Both are folded in at the start of the next pass, so passes never see
/// the list move under them and steady frames allocate nothing.
/// </summary>
internal sealed class ComponentList
{
    private const int PendingAdd = -2;

    private readonly DispatchKind _kind;
    private readonly List<Component> _adds = new();
    private Component?[] _items = new Component?[64];
    private Component?[] _spare = new Component?[64];
    private int _count;
    private int _holes;

    public ComponentList(DispatchKind kind) => this._kind = kind;

    public int Count => _count;
    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        ref int slot = ref component.Slot(_kind);
        if (slot != -1) return;
        slot = PendingAdd;
        _adds.Add(component);
    }

    public void Remove(Component component)
    {
        ref int slot = ref component.Slot(_kind);
        if (slot >= 0)
        {
            _items[slot] = null;
            _holes++;
        }
        slot = -1;
    }

    /// <summary>Folds pending additions and removals in; call before each pass.</summary>
    public void Flush()
    {
        if (_holes == 0 && _adds.Count == 0) return;
        int addCount = 0;
        for (int i = 0; i < _adds.Count; i++)
        {
            // A component removed again before the flush, or listed twice, no longer holds the pending mark.
            Component c = _adds[i];
            ref int slot = ref c.Slot(_kind);
            if (slot != PendingAdd) continue;
            slot = -3;
            _adds[addCount++] = c;
        }
        _adds.RemoveRange(addCount, _adds.Count - addCount);
        _adds.Sort(ComponentOrder.Comparison);

        int needed = _count - _holes + addCount;
        if (_spare.Length < needed) _spare = new Component?[Math.Max(needed, _spare.Length * 2)];
        int write = 0, a = 0;
        for (int i = 0; i < _count; i++)
        {
            Component? c = _items[i];
            if (c is null) continue;
            while (a < addCount && ComponentOrder.Instance.Compare(_adds[a], c) < 0) Place(_adds[a++], ref write);
            Place(c, ref write);
        }
        while (a < addCount) Place(_adds[a++], ref write);
        Array.Clear(_items, 0, _count);
        (_items, _spare) = (_spare, _items);
        _count = write;
        _holes = 0;
        _adds.Clear();
    }

    private void Place(Component c, ref int write)
    {
        _spare[write] = c;
        c.Slot(_kind) = write;
        write++;
    }
}

internal enum DispatchKind
{
    Frame,
    FixedStep,
    LateFrame,
    ImmediateDraw,
}

internal sealed class ComponentOrder : IComparer<Component>
{
    public static readonly ComponentOrder Instance = new();

    /// <summary>The order as a delegate made once: sorting with the comparer object makes a new delegate per sort.</summary>
    public static readonly Comparison<Component> Comparison = Instance.Compare;

    public int Compare(Component? x, Component? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        int byRank = x.Rank.CompareTo(y.Rank);
        return byRank != 0 ? byRank : x.InstanceId.CompareTo(y.InstanceId);
    }
}
