/*
 * Reuses copies of a template by searching a ring of slots from nextIndex for an inactive one,
 * filling dead or empty slots on the way. Callers must activate what they receive, since an
 * inactive copy counts as free.
 */
using Korvane.Platform;

/// <summary>A ring of copies of one template. A copy that is still active is never handed out twice: the ring grows.
/// </summary>
public class PoolObject
{
    public string Name;
    public string Prefab;
    public SceneObject?[] poolItems;
    public int nextIndex;
    public Transform parent;

    public PoolObject(string name, string prefab, int count, Transform parent)
    {
        Name = name;
        Prefab = prefab;
        poolItems = new SceneObject?[count];
        this.parent = parent;
    }

    /// <summary>Fills every slot with an inactive copy.</summary>
    public void FillAll()
    {
        for (int i = 0; i < poolItems.Length; i++)
        {
            if (!poolItems[i].IsAlive())
                poolItems[i] = MakeCopy();
        }
    }

    public SceneObject GetNextAvailable()
    {
        int n = poolItems.Length;
        for (int step = 0; step < n; step++)
        {
            int slot = (nextIndex + step) % n;
            SceneObject? item = poolItems[slot];
            if (!item.IsAlive())
            {
                item = MakeCopy();
                poolItems[slot] = item;
            }
            else if (item!.ActiveSelf)
            {
                continue;
            }
            nextIndex = (slot + 1) % n;
            return item;
        }
        // Every slot is active here, so the ring grows by half, at least one: 4 slots become 6,
        // the new copy takes slot 4 and nextIndex becomes 5. The other new slots stay null until a
        // search reaches them.
        Array.Resize(ref poolItems, n + Math.Max(n / 2, 1));
        SceneObject added = MakeCopy();
        poolItems[n] = added;
        nextIndex = (n + 1) % poolItems.Length;
        return added;
    }

    private SceneObject MakeCopy()
    {
        SceneObject copy = Engine.Current.Templates.Instantiate(Prefab, parent);
        // Inactive marks the copy as free to hand out.
        copy.SetActive(false);
        return copy;
    }
}
