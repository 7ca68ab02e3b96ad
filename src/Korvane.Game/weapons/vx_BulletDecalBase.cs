using Korvane.Platform;

/// <summary>
/// A bullet hole placed where a shot lands, taken from a ring that reuses the oldest. This part holds what the
/// framework core reaches; the weapons layer adds the rest of the decal.
/// </summary>
public abstract partial class vx_BulletDecalBase : Component
{
    /// <summary>Goes back under the parent it was made under, switched off, ready to be placed again.</summary>
    public abstract vx_BulletDecalBase BackToOrigin();
}
