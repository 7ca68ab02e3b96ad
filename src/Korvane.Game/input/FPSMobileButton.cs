/*
 * Gives each touch action a fixed number; zero is MovementJoystick, so an unset value reads as a
 * real action.
 */
namespace VEKT.Mobile;

/// <summary>The identifier broadcast with every touch action.</summary>
public enum FPSMobileButton
{
    MovementJoystick = 0,
    Fire = 1,
    FireHold = 2,
    FireReleased = 3,
    Reload = 4,
    Aim = 5,
    Jump = 6,
    Crouch = 7,
    Kit = 8,
    Pause = 9,
    WeaponLeft = 10,
    WeaponRight = 11,
    Chat = 12,
    Voice = 13,
    LeaningLeft = 14,
    LeaningRight = 15,
}
