namespace Korvane.Content;

/// <summary>The weapon families that each have their own shot sound.</summary>
public enum WeaponSound
{
    Shotgun = 0,
    MachineGun = 1,
    Sniper = 2,
    Pistol = 3,
    Launcher = 4,
}
