using System.Numerics;
using Korvane.Platform;

/// <summary>What a bullet keeps of the shot record it was started with (the firing code reuses the record).</summary>
public struct BulletRuntimeState
{
    public float Damage;
    public float ImpactForce;
    public float EffectiveFiringRange;

    /// <summary>The fire origin.</summary>
    public Vector3 Position;

    public Curve? EffectivenessDropOff;
    public int WeaponID;
    public int ActorViewID;
    public bool IsNetwork;
    public VEKTPlayer? Actor;

    /// <summary>Full damage up to the effective range (and without a curve); beyond it the curve read at the excess
    /// distance scales it.</summary>
    public readonly float GetDamage(float distance)
    {
        if (distance < 0f || distance <= EffectiveFiringRange || EffectivenessDropOff is null)
            return Damage;
        return Damage * EffectivenessDropOff.Evaluate(distance - EffectiveFiringRange);
    }
}
