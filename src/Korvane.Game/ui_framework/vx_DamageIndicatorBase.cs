using System.Numerics;
using VEKT.Internal;

/// <summary>Shows the direction of a hit on the local player.</summary>
public abstract class vx_DamageIndicatorBase : vx_Behaviour
{
    /// <summary>Who caused the damage and the world point it came from.</summary>
    public readonly record struct HitInfo(string Actor, Vector3 Direction);

    public static vx_DamageIndicatorBase? Instance => SceneInstance<vx_DamageIndicatorBase>.Get();

    public abstract void SetHit(HitInfo info);
}
