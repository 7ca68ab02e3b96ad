/// <summary>What sets a thrown projectile off.</summary>
public enum ExplosionMethod
{
    Timer = 0,
    Collision = 1,
    CollisionAndTimer = 2,
    Manual = 3,
}
