/// <summary>An explosion object made at a detonation; the projectile hands it the shot and the thrower before it
/// starts.</summary>
public abstract class vx_ExplosionBase : vx_RelayHelper
{
    /// <summary>Takes the shot (damage, radii, weapon) and who caused it.</summary>
    public abstract void InitExplosion(BulletData bulletData, VEKTPlayer? fromPlayer);

    /// <summary>Sets the outer radius.</summary>
    public abstract void SetRadius(float radius);
}
