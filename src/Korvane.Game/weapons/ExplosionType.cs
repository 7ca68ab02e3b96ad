/// <summary>A grenade's explosion, one that only shakes, or one the level sets off without a thrower.</summary>
public enum ExplosionType
{
    Normal = 0,
    Shake = 1,
    Level = 2,
}
