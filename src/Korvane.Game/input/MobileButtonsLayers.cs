namespace VEKT.Mobile;

/// <summary>Groups of touch controls shown and hidden together. <see cref="All"/> is 0 and so matches no group.</summary>
[Flags]
public enum MobileButtonsLayers
{
    All = 0,
    MovementButtons = 1,
    MovementJoystick = 2,
    WeaponButtons = 4,
    WeaponSelector = 8,
    Chat = 16,
    Voice = 32,
    Kits = 64,
}
