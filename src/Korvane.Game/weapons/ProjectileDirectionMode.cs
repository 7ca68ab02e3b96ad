/// <summary>How a launched projectile is turned and pushed: along the gun's parent, along the camera's view, or left
/// to the projectile itself.</summary>
public enum ProjectileDirectionMode
{
    ParentDirection = 0,
    CameraDirection = 1,
    HandleByProjectile = 2,
}
