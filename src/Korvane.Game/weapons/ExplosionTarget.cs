using System.Numerics;
using Korvane.Platform;

/// <summary>One body an explosion reaches: its receiver, the object that owns it and its point closest to the
/// blast. A body with many hit boxes is one target, at its closest hit box.</summary>
public readonly record struct ExplosionTarget(IVEKTDamageable Damageable, Transform Owner, Vector3 ClosestPoint, float DistanceSqr,
    vx_PlayerReferences? Player);
