/// <summary>What a thrown projectile does when it detonates, and whether it sticks where it lands.</summary>
public enum ProjectileType
{
    Explosion = 0,
    Splash = 1,
    Stick = 2,
}
