using Korvane.Platform;

/// <summary>Puts a pooled copy back after its lifetime of game time; destroys it when it is not pooled.</summary>
public class vx_PoolObjectDeactivator : vx_Behaviour
{
    public bool Pooled = true;
    public float lifeTime = 5f;

    public void Disable()
    {
        if (!Pooled)
        {
            Destroy(SceneObject);
            return;
        }
        vx_ObjectPoolingBase? pool = vx_ObjectPoolingBase.Instance;
        if (pool != null)
            Transform.SetParent(pool.Transform);
        SceneObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Invoke(nameof(Disable), lifeTime);
    }

    protected override void OnDisabled()
    {
        CancelInvoke(nameof(Disable));
        base.OnDisabled();
    }
}
