using System.Numerics;
using Korvane.Platform;

/// <summary>The poses, timing and sounds doors of one kind share. The angles are the pivot's local Euler angles in
/// degrees.</summary>
public class vx_DoorStateSettings
{
    /// <summary>Seconds of a swing.</summary>
    public float TransitionDuration = 1f;

    public Vector3 CloseRotation = Vector3.Zero;
    public Vector3 OpenInsideRotation = Vector3.Zero;
    public Vector3 OpenOutsideRotation = Vector3.Zero;

    /// <summary>Played when a door takes an open state.</summary>
    public AudioClip? OpenSound;

    /// <summary>Played when a door closes.</summary>
    public AudioClip? CloseSound;

    /// <summary>Maps swing progress (0 to 1) to the interpolation factor.</summary>
    public Curve TransitionEasing = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The pivot's angles in <paramref name="state"/>; null for a number that is no state.</summary>
    public Vector3? RotationOf(vx_DoorBase.State state) => state switch
    {
        vx_DoorBase.State.Close => CloseRotation,
        vx_DoorBase.State.OpenToOutside => OpenOutsideRotation,
        vx_DoorBase.State.OpenToInside => OpenInsideRotation,
        _ => null,
    };
}
