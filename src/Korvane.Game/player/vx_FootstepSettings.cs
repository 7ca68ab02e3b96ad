/// <summary>Tuning of the footsteps: the ground layers, the volume, and the seconds between steps by gait.</summary>
public class vx_FootstepSettings
{
    /// <summary>Layers the ground ray hits.</summary>
    public int surfaceLayers = ~0;

    public float stepsVolume = 0.7f;
    public float stealthModeVolumeMultiplier = 0.1f;

    /// <summary>The walking speed; a metre per second faster runs, a metre slower crouches.</summary>
    public float walkSpeed = 4f;

    public float walkStepRate = 0.44f;
    public float runStepRate = 0.34f;
    public float crouchStepRate = 0.54f;
}
