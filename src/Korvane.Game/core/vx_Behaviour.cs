using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// Base of the framework's components. They take no per-frame callbacks from the engine: they register with the
/// scene's <see cref="vx_UpdateManager"/> when created or enabled, leave it when disabled or destroyed, and the
/// dispatcher calls the steps that their type overrides. A subclass that overrides a lifecycle operation calls the
/// base (first when created or enabled, last when disabled or destroyed).
/// </summary>
public abstract class vx_Behaviour : vx_RelayHelper
{
    /// <summary>True while the component sits in the dispatcher's lists.</summary>
    protected bool isRegister;

    private Transform? m_cachedTransform;

    public Transform CachedTransform
    {
        get
        {
            if (!m_cachedTransform.IsAlive())
                m_cachedTransform = Transform;
            return m_cachedTransform!;
        }
    }

    /// <summary>Registers with the dispatcher when not registered.</summary>
    public void TryToRegister() => RegisterIfNeeded();

    /// <summary>Runs when a dispatcher appears after this component's creation failed to register it.</summary>
    public void OnUpdateManagerReady() => RegisterIfNeeded();

    protected sealed override void OnCreated() => OnCreate();

    protected virtual void OnCreate()
    {
        if (isRegister)
            return;
        if (vx_UpdateManager.AddItem(this))
            isRegister = true;
        else
            vx_UpdateManager.onReady += OnUpdateManagerReady;
    }

    protected override void OnEnabled() => RegisterIfNeeded();

    protected override void OnDisabled()
    {
        if (isRegister)
        {
            vx_UpdateManager.RemoveSpecificItem(this);
            isRegister = false;
        }
        vx_UpdateManager.onReady -= OnUpdateManagerReady;
    }

    protected override void OnDestroyed()
    {
        if (!isRegister)
            return;
        vx_UpdateManager.RemoveSpecificItem(this);
        isRegister = false;
    }

    /// <summary>Once per frame, from the dispatcher.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Once per physics step, from the dispatcher.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>Once per frame after every regular update, from the dispatcher.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>At most once every <see cref="vx_UpdateManager.SlowUpdateTime"/> seconds of game time.</summary>
    protected internal virtual void OnSlowUpdate()
    {
    }

    private void RegisterIfNeeded()
    {
        if (!isRegister && vx_UpdateManager.AddItem(this))
            isRegister = true;
    }
}
