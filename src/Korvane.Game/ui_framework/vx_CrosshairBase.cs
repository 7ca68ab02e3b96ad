using Korvane.Platform;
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

    /// <summary>Shows the crosshair again as a menu closes, only while the local player has a living body: over the
    /// death view or the spectator's there is nothing to aim.</summary>
    public static void ShowAfterMenu() => Instance?.Show(LocalBodyLives);

    /// <summary>The local player has a living body; true where no match manager keeps one (the ranges).</summary>
    public static bool LocalBodyLives =>
        vx_GameManager.Instance is not { } manager || (EngineObject.IsAlive(manager.LocalPlayer) && manager.LocalActor.isAlive);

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
