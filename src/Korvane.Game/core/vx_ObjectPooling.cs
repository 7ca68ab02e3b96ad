/*
 * Keeps named pools of template copies and hands the copies out placed and active. OnCreate
 * registers a pool for each entry of the assigned container, and RegisterObject can add more
 * later. Instantiate finds its pool by name, so a name must be registered before it is requested.
 * Names are compared ordinally, so letter case counts.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;

/// <summary>The pooling component: one <see cref="PoolObject"/> per name of its container.</summary>
public class vx_ObjectPooling : vx_ObjectPoolingBase
{
    public vx_PrefabPoolContainer? prefabContainer;

    private readonly Dictionary<string, PoolObject> _pools = new(StringComparer.Ordinal);

    public void RegisterObject(string poolName, string template, int count, bool preInstance)
    {
        if (string.IsNullOrEmpty(template) || !Engine.Current.Templates.Has(template))
        {
            Log.Warning("Can't pool the prefab for '" + poolName + "' because the prefab has not been assigned.");
            return;
        }
        // The first registration of a name wins: a duplicate entry is logged and leaves the
        // existing pool untouched.
        if (_pools.ContainsKey(poolName))
        {
            Log.Warning("Pool for '" + poolName + "' already exists.");
            return;
        }
        if (count < 1)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Pool '{0}' had an invalid size of {1}; using a minimum size of 1.", poolName, count));
            count = 1;
        }
        var pool = new PoolObject(poolName, template, count, Transform);
        // Without preInstance no copies are requested here; GetNextAvailable is then what supplies
        // them.
        if (preInstance)
            pool.FillAll();
        _pools.Add(poolName, pool);
    }

    public PoolObject? GetPool(string poolName) => _pools.GetValueOrDefault(poolName);

    public override SceneObject? Instantiate(string objectName, Vector3 position, Quaternion rotation)
    {
        if (!_pools.TryGetValue(objectName, out PoolObject? pool))
        {
            Log.Error("Object '" + objectName + "' has not been registered for pooling.");
            return null;
        }
        SceneObject item = pool.GetNextAvailable();
        // The copy is placed while still to be activated, so code that runs on enabling sees the
        // new position.
        item.Transform.SetPositionAndRotation(position, rotation);
        item.SetActive(true);
        return item;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (prefabContainer == null)
        {
            Log.Error("Prefab Container is null, assign it in the inspector.", this);
            return;
        }
        // Only OnStart entries are filled now; a bad entry is skipped by RegisterObject and the
        // loop goes on.
        foreach (vx_PrefabPoolContainer.PrefabData entry in prefabContainer.Prefabs)
            RegisterObject(entry.Key, entry.Prefab, entry.PoolCount,
                entry.InstanceMethod == vx_PrefabPoolContainer.InstanceMethod.OnStart);
    }
}
