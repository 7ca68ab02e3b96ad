using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The shapes of soldiers' third-person weapons put away when the body holding them is, one store per engine: a
/// respawned soldier's weapon takes a waiting shape of its family instead of building its parts and materials anew.
/// Only the drawn shape is kept; the weapon around it (its gun, fire point and owner) is always new, so nothing of
/// the soldier who held it before goes with it. A shape whose scene went is skipped.
/// </summary>
public static class SoldierWeaponModels
{
    private sealed class Store
    {
        public readonly Dictionary<string, List<SceneObject>> Waiting = new(StringComparer.Ordinal);
        public readonly List<PooledWeaponModel> Scratch = new();
    }

    private static readonly EngineLocal<Store> Stores = new(() => new Store());

    /// <summary>A shape of <paramref name="shape"/> (a <see cref="WeaponModels"/> shape name) under
    /// <paramref name="parent"/>, as <see cref="WeaponModels.Build"/> makes it: a waiting one when there is one.</summary>
    public static SceneObject Take(string shape, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (Stores.Value.Waiting.TryGetValue(shape, out List<SceneObject>? waiting))
        {
            while (waiting.Count > 0)
            {
                SceneObject model = waiting[^1];
                waiting.RemoveAt(waiting.Count - 1);
                if (!model.IsAlive())
                    continue;
                model.Transform.SetParent(parent, keepWorldPose: false);
                model.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                model.SetActive(true);
                return model;
            }
        }
        SceneObject built = WeaponModels.Build(shape, parent);
        built.AddComponent<PooledWeaponModel>().Shape = shape;
        return built;
    }

    /// <summary>Takes every weapon shape under <paramref name="holder"/> off it, hidden, to wait for the next weapon of
    /// its family; the holder can then go.</summary>
    public static void PutAway(Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        Store store = Stores.Value;
        List<PooledWeaponModel> found = store.Scratch;
        found.Clear();
        holder.GetComponentsInChildren(true, found);
        foreach (PooledWeaponModel model in found)
        {
            SceneObject shape = model.SceneObject;
            shape.SetActive(false);
            shape.Transform.SetParent(null, keepWorldPose: false);
            if (!store.Waiting.TryGetValue(model.Shape, out List<SceneObject>? waiting))
                store.Waiting[model.Shape] = waiting = new List<SceneObject>();
            waiting.Add(shape);
        }
        found.Clear();
    }

    /// <summary>Shapes of <paramref name="shape"/> waiting on this engine, dead ones not counted.</summary>
    public static int Count(string shape) =>
        Stores.Value.Waiting.TryGetValue(shape, out List<SceneObject>? waiting) ? waiting.Count(m => m.IsAlive()) : 0;
}
