using Korvane.Platform;

/// <summary>
/// The motions of a first-person weapon model: draw, hide, fire, aim-fire and reload, and how long each lasts; the
/// returned durations drive the gun's timers. A bullet-by-bullet reload is run by the animation, which hands the gun
/// each loaded bullet (<c>vx_Gun.AddBullet</c>) and the end (<c>vx_Gun.FinishReload</c>).
/// </summary>
public abstract class vx_WeaponAnimationBase : Component
{
    /// <summary>How a motion is asked for.</summary>
    [Flags]
    public enum AnimationFlags
    {
        None = 0,
        Aiming = 1,
        QuickFire = 2,
        SplitReload = 4,
        EmptyReload = 8,
        Cook = 16,
        BashAttack = 32,
    }

    /// <summary>The motions whose durations may be asked for.</summary>
    public enum WeaponAnimationType : short
    {
        TakeIn = 0,
        TakeOut = 1,
        Reload = 2,
        Fire = 3,
        AimFire = 4,
        Bash = 5,
    }

    /// <summary>Plays a named motion of <paramref name="length"/> seconds at <paramref name="speed"/>; answers
    /// length / speed.</summary>
    public abstract float PlayAnimation(string motionName, float length, float speed, bool crossfade);

    /// <summary>Plays the fire motion the flags ask for; answers its seconds.</summary>
    public abstract float PlayFire(AnimationFlags flags);

    /// <summary>A whole-magazine reload lasting <paramref name="reloadDuration"/>, or with
    /// <see cref="AnimationFlags.SplitReload"/> the loading of data[0] bullets one by one.</summary>
    public abstract void PlayReload(float reloadDuration, int[]? data, AnimationFlags flags, Action? onFinish);

    /// <summary>Plays the draw; answers its seconds.</summary>
    public abstract float PlayTakeIn();

    /// <summary>Plays the hide; answers its seconds.</summary>
    public abstract float PlayTakeOut();

    /// <summary>Stops a running motion of that type; a cancelled bullet-by-bullet reload still ends through the
    /// gun's finish.</summary>
    public virtual void CancelAnimation(WeaponAnimationType type)
    {
    }

    /// <summary>Seconds of a motion; for a reload, data[0] bullets loaded one by one.</summary>
    public abstract float GetAnimationDuration(WeaponAnimationType type, float[]? data);
}
