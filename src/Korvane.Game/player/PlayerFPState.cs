/// <summary>The first-person weapon state the local weapons publish and remote copies replay.</summary>
public enum PlayerFPState : byte
{
    Idle = 0,
    Firing = 1,
    Reloading = 2,
    Aiming = 3,
    Running = 4,
    FireAiming = 9,
}
