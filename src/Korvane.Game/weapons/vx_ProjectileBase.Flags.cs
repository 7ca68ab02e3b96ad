using Korvane.Platform;

public abstract partial class vx_ProjectileBase
{
    /// <summary>How the firing code asks a projectile to look: no trail, no impact effect, no decal.</summary>
    [Flags]
    public enum ProjectileFlags
    {
        None = 0,
        NoTrail = 1,
        NoImpact = 2,
        NoDecal = 4,
    }

    /// <summary>Set by the firing code before <see cref="InitProjectile"/>, read and cleared by the projectile.</summary>
    public ProjectileFlags Flags;

    /// <summary>Run by the projectile right before it switches itself off.</summary>
    public Action? onBeforeDisable;

    /// <summary>Starts the projectile with the shot's record, which the firing code reuses: what is needed is copied.</summary>
    public virtual void InitProjectile(BulletData data) => Log.Warning("Method not implemented.");

    public void SetFlag(ProjectileFlags flag) => Flags |= flag;

    public void ClearProjectileFlags() => Flags = ProjectileFlags.None;

    /// <summary>True when every bit of <paramref name="flag"/> is set.</summary>
    public bool IsFlagSet(ProjectileFlags flag) => (Flags & flag) == flag;
}
