/// <summary>What pulling the trigger of a weapon family does.</summary>
public enum FireKind
{
    /// <summary>Bullets (a shotgun's pellets among them) from the muzzle.</summary>
    Bullet = 0,

    /// <summary>A thrown projectile that explodes.</summary>
    Throw = 1,

    /// <summary>A blade's strike at arm's length.</summary>
    Blade = 2,

    /// <summary>A launched projectile that explodes.</summary>
    Projectile = 3,
}
