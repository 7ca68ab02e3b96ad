namespace Korvane.Platform;

/// <summary>The weapon families that each have their own shot sound.</summary>
public enum WeaponSound
{
    Shotgun = 0,
    MachineGun = 1,
    Sniper = 2,
    Pistol = 3,
    Launcher = 4,
}

/// <summary>Surfaces with their own footstep and impact sounds.</summary>
public enum SurfaceSound
{
    Concrete = 0,
    Metal = 1,
    Wood = 2,
    Grass = 3,
    Dirt = 4,
    Water = 5,
    Flesh = 6,
}

/// <summary>Interface sounds.</summary>
public enum InterfaceSound
{
    Click = 0,
    Hover = 1,
    Confirm = 2,
    Back = 3,
    Error = 4,
}

public enum MusicLoop
{
    Menu = 0,
    Match = 1,
}
