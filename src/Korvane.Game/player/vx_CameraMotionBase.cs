using System.Numerics;

/// <summary>The first-person camera's procedural motion as other parts push it.</summary>
public abstract class vx_CameraMotionBase : vx_Behaviour
{
    /// <summary>Sets a rotation layer (degrees) of the camera's rotation spring, scaled by the motion multiplier.</summary>
    public abstract void AddCameraRotation(int layer, Vector3 rotation, bool autoReset);

    /// <summary>Sets a position layer of the camera's position spring; layer -1 is the resting position.</summary>
    public abstract void AddCameraPosition(int layer, Vector3 position, bool autoReset);

    /// <summary>Sets an extra field-of-view layer.</summary>
    public abstract void AddCameraFOV(int layer, float extraFov, bool autoReset);

    public abstract void SetActiveBreathing(bool active, float amplitude);

    /// <summary>Plays a named roll curve once; nothing in the base.</summary>
    public virtual void PlayCurveShake(string curveName, float duration, float multiplier, float delay)
    {
    }
}
