using Korvane.Platform;

/// <summary>Gathers the hits of the hit boxes of one body or object and deals them.</summary>
public abstract class vx_HitboxManagerBase : Component
{
    /// <summary>Deals a hit that <paramref name="hitBox"/> has scaled.</summary>
    public abstract void OnHit(DamageData damageData, vx_HitBoxBase hitBox);

    /// <summary>Takes every hit box under the manager as its own set; the base keeps none.</summary>
    public virtual void FetchAllChildHitBoxes(bool includeDeactive, bool selfAssign)
    {
    }

    /// <summary>The hit box of <paramref name="bone"/>; the base has none.</summary>
    public virtual vx_HitBoxBase? GetHitbox(HumanBone bone) => null;
}
