using Korvane.Platform;

/// <summary>The scene's bullet-hole service: where a shot lands on the world, a hole is placed from a fixed ring.</summary>
public abstract class vx_BulletDecalManagerBase : Component
{
    private sealed class Statics
    {
        public vx_BulletDecalManagerBase? instance;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>Whether holes are placed at all.</summary>
    public bool ShowDecals { get; set; } = true;

    /// <summary>The scene's service, found on first use and cached; none when the scene has none.</summary>
    public static vx_BulletDecalManagerBase? Instance
    {
        get
        {
            Statics s = State.Value;
            if (!s.instance.IsAlive())
                s.instance = EngineObject.FindFirst<vx_BulletDecalManagerBase>();
            return s.instance;
        }
    }

    /// <summary>Places a hole where the hit says.</summary>
    public abstract void InstanceDecal(RaycastHit hit);

    /// <summary>Takes every hole away.</summary>
    public virtual void ClearDecals()
    {
    }

    /// <summary>A hole at the hit through the scene's service; nothing without one.</summary>
    public static void InstantiateDecal(RaycastHit hit) => Instance?.InstanceDecal(hit);
}
