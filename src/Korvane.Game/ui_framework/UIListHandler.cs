using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// The rows of a list made from one template under one panel, held by the component that shows the list. A pooled
/// list makes a fixed number of rows up front and hands them out as a ring, so the oldest row is reused; a plain list
/// makes a new row on every call.
/// </summary>
public sealed class UIListHandler
{
    /// <summary>Reuse a fixed set of <see cref="PoolCount"/> rows.</summary>
    public bool PoolList;

    public int PoolCount;

    /// <summary>The row template; kept inactive once the list is set up.</summary>
    public SceneObject? Prefab;

    /// <summary>The parent of the rows.</summary>
    public Transform? Panel;

    private List<SceneObject>? _list;

    /// <summary>The next row to use.</summary>
    public int Current { get; set; }

    /// <summary>The row list exists and holds at least one row.</summary>
    public bool IsInitialize => _list is { Count: > 0 };

    /// <summary>The rows held.</summary>
    public int Count => _list?.Count ?? 0;

    /// <summary>The rows held, oldest first.</summary>
    public IReadOnlyList<SceneObject> Rows => _list ?? (IReadOnlyList<SceneObject>)[];

    /// <summary>With a pool, makes its inactive rows (once); in every case deactivates the template.</summary>
    public void Initialize()
    {
        if (IsInitialize)
            return;
        if (PoolList)
        {
            SceneObject template = Template();
            _list = new List<SceneObject>(PoolCount);
            for (int i = 0; i < PoolCount; i++)
            {
                SceneObject row = SceneObject.Instantiate(template, Panel);
                row.SetActive(false);
                _list.Add(row);
            }
        }
        Prefab?.SetActive(false);
    }

    /// <summary>The next row, active: the pool's row at <see cref="Current"/>, or a new copy of the template.
    /// A pooled list must be initialised first.</summary>
    public SceneObject Instantiate()
    {
        SceneObject row;
        if (PoolList)
        {
            if (!IsInitialize || Current >= _list!.Count)
                throw new InvalidOperationException("A pooled row list is used before it is initialised.");
            row = _list[Current];
        }
        else
        {
            row = SceneObject.Instantiate(Template(), Panel);
            (_list ??= new List<SceneObject>()).Add(row);
        }
        row.SetActive(true);
        Prefab?.SetActive(false);
        Current = PoolCount == 0 ? Current + 1 : (Current + 1) % PoolCount;
        return row;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the next row; none when the row has none.</summary>
    public T? InstatiateAndGet<T>() where T : class => Instantiate().GetComponent<T>();

    /// <summary>Destroys every row held and starts over.</summary>
    public void Clear()
    {
        if (_list is null)
            return;
        foreach (SceneObject row in _list)
        {
            if (row.IsAlive())
                EngineObject.Destroy(row);
        }
        _list.Clear();
        Current = 0;
    }

    private SceneObject Template() =>
        Prefab ?? throw new InvalidOperationException("A row list needs its row template.");
}
