namespace Korvane.Platform;

/// <summary>
/// Components that receive one per-frame callback, kept sorted by (rank, instance id). Removal during a pass leaves
/// a hole; additions wait in a side list. Both are folded in at the start of the next pass, so passes never see
/// the list move under them and steady frames allocate nothing.
/// </summary>
internal sealed class ComponentList
{
    private const int PendingAdd = -2;

    private readonly DispatchKind kind;
    private readonly List<Component> adds = new();
    private Component?[] items = new Component?[64];
    private Component?[] spare = new Component?[64];
    private int count;
    private int holes;

    public ComponentList(DispatchKind kind) => this.kind = kind;

    public int Count => count;
    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        ref int slot = ref component.Slot(kind);
        if (slot != -1) return;
        slot = PendingAdd;
        adds.Add(component);
    }

    public void Remove(Component component)
    {
        ref int slot = ref component.Slot(kind);
        if (slot >= 0)
        {
            items[slot] = null;
            holes++;
        }
        slot = -1;
    }

    /// <summary>Folds pending additions and removals in; call before each pass.</summary>
    public void Flush()
    {
        if (holes == 0 && adds.Count == 0) return;
        int addCount = 0;
        for (int i = 0; i < adds.Count; i++)
        {
            // A component removed again before the flush, or listed twice, no longer holds the pending mark.
            Component c = adds[i];
            ref int slot = ref c.Slot(kind);
            if (slot != PendingAdd) continue;
            slot = -3;
            adds[addCount++] = c;
        }
        adds.RemoveRange(addCount, adds.Count - addCount);
        adds.Sort(ComponentOrder.Instance);

        int needed = count - holes + addCount;
        if (spare.Length < needed) spare = new Component?[Math.Max(needed, spare.Length * 2)];
        int write = 0, a = 0;
        for (int i = 0; i < count; i++)
        {
            Component? c = items[i];
            if (c is null) continue;
            while (a < addCount && ComponentOrder.Instance.Compare(adds[a], c) < 0) Place(adds[a++], ref write);
            Place(c, ref write);
        }
        while (a < addCount) Place(adds[a++], ref write);
        Array.Clear(items, 0, count);
        (items, spare) = (spare, items);
        count = write;
        holes = 0;
        adds.Clear();
    }

    private void Place(Component c, ref int write)
    {
        spare[write] = c;
        c.Slot(kind) = write;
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

    public int Compare(Component? x, Component? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        int byRank = x.Rank.CompareTo(y.Rank);
        return byRank != 0 ? byRank : x.InstanceId.CompareTo(y.InstanceId);
    }
}
