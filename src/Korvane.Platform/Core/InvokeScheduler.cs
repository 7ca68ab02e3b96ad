namespace Korvane.Platform;

/// <summary>
/// Delayed calls by method name, in scaled time. Due calls run once per frame after OnFrame, in due order; a
/// repeating call fires at most once a frame. They keep running while the component is disabled or its object
/// inactive, and end when the component is destroyed.
/// </summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry(Component owner, string name, Action<Component> call, double due, float rate, long order)
    {
        public readonly Component Owner = owner;
        public readonly string Name = name;
        public readonly Action<Component> Call = call;
        public readonly float Rate = rate;
        public readonly long Order = order;
        public double Due = due;
        public bool Cancelled;
    }

    private sealed class DueOrder : IComparer<Entry>
    {
        public static readonly DueOrder Instance = new();

        // Made once: sorting with the comparer object makes a new delegate per sort.
        public static readonly Comparison<Entry> Comparison = Instance.Compare;

        public int Compare(Entry? x, Entry? y)
        {
            int byDue = x!.Due.CompareTo(y!.Due);
            return byDue != 0 ? byDue : x.Order.CompareTo(y.Order);
        }
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly HashSet<(Type, string)> _reportedMissing = new();
    private long _order;
    private bool _dirty;

    public InvokeScheduler(Engine engine) => this._engine = engine;

    public int Count => _entries.Count;

    public void Schedule(Component owner, string name, float delay, float rate)
    {
        Action<Component>? call = InvokeTargets.Resolve(owner.GetType(), name);
        if (call is null)
        {
            if (_reportedMissing.Add((owner.GetType(), name)))
                Engine.ReportError($"{owner.GetType().Name} has no parameterless method \"{name}\" to invoke.", owner);
            return;
        }
        double now = _engine.Time.TimeSinceStartAsDouble;
        _entries.Add(new Entry(owner, name, call, now + Math.Max(0f, delay), rate, _order++));
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && !e.Cancelled && (name is null || e.Name == name))
            {
                e.Cancelled = true;
                _dirty = true;
            }
        }
    }

    public void CancelAll(Component owner) => Cancel(owner, null);

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && !e.Cancelled && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    public void RunDue()
    {
        int count = _entries.Count;
        if (count == 0) return;
        double now = _engine.Time.TimeSinceStartAsDouble;
        // Calls scheduled while these run wait for the next frame, even with no delay.
        for (int i = 0; i < count; i++)
        {
            Entry e = _entries[i];
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        }
        if (_due.Count > 1) _due.Sort(DueOrder.Comparison);
        foreach (Entry e in _due)
        {
            if (e.Cancelled) continue;
            if (!EngineObject.IsAlive(e.Owner))
            {
                e.Cancelled = true;
                _dirty = true;
                continue;
            }
            if (e.Rate > 0f)
            {
                e.Due += e.Rate;
            }
            else
            {
                e.Cancelled = true;
                _dirty = true;
            }
            try
            {
                e.Call(e.Owner);
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, $"{e.Owner.GetType().Name}.{e.Name} (invoked)", e.Owner);
            }
        }
        _due.Clear();
        if (_dirty)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _dirty = false;
        }
    }
}
