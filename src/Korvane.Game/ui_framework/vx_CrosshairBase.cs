using VEKT.Internal;

/// <summary>
/// The abstract crosshair: the weapons tell it when they aim, fire and are drawn, the damage paths when the local
/// player's hit landed, and the match flow and inventory show or hide it. A crosshair starts hidden.
/// </summary>
public abstract partial class vx_CrosshairBase : vx_Behaviour
{
    /// <summary>While set the crosshair stays hidden.</summary>
    public bool Block;

    public static vx_CrosshairBase? Instance => SceneInstance<vx_CrosshairBase>.Get();

    /// <summary>Shows or hides the crosshair when one exists.</summary>
    public static void SetActive(bool active) => Instance?.Show(active);

    protected override void OnCreate()
    {
        base.OnCreate();
        Show(false);
    }

    /// <summary>Shows or hides the crosshair; while <see cref="Block"/> is set it stays hidden.</summary>
    public abstract void Show(bool active);

    /// <summary>The held weapon started or stopped aiming.</summary>
    public abstract void OnAim(bool aiming);

    /// <summary>The local player's damage landed; <paramref name="letal"/> when it killed. Without a hit-marker
    /// element nothing shows.</summary>
    public abstract void OnHit(bool letal);

    /// <summary>A shot, melee hit or launch of the held weapon.</summary>
    public abstract void OnFire();

    /// <summary>Takes the crosshair shape of the weapon family.</summary>
    public abstract void SetupCrosshairForWeapon(GunType gunType);

    /// <summary>Takes the crosshair shape of the drawn gun.</summary>
    public abstract void SetupCrosshairForWeapon(vx_Gun gun);

    /// <summary>Whether the crosshair may fade while aiming; the base ignores it.</summary>
    public virtual void AllowFade(bool allow)
    {
    }
}
