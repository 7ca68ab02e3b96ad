using Korvane.Platform;

/// <summary>The muzzle effects of a firearm, played by the gun on every shot that leaves the barrel.</summary>
public abstract class vx_WeaponFXBase : Component
{
    public abstract void PlayFireFX();
}
