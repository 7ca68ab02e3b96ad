using System.Numerics;
using Korvane.Platform;

namespace VEKT.PlayerController;

/// <summary>The look controller as other parts reach it through the movement controller.</summary>
public abstract class MouseLookBase
{
    /// <summary>The fixed yaw limits (min, max) in degrees.</summary>
    public abstract Vector2 HorizontalLimits { get; set; }

    /// <summary>The pitch limits (min, max) in degrees.</summary>
    public abstract Vector2 VerticalLimits { get; set; }

    public abstract void Init(Transform character, Transform camera);

    public abstract void UpdateLook(Transform character, Transform camera, bool withInput);

    /// <summary>Turns the view to the world rotation of <paramref name="reference"/>; applied at once with
    /// <paramref name="extrapolate"/>.</summary>
    public abstract void LookAt(Transform reference, bool extrapolate);

    /// <summary>The camera roll the tilt moves towards.</summary>
    public abstract void SetTiltAngle(float angle);

    public abstract void ClampHorizontalRotation(float min, float max);

    public abstract void UnClampHorizontal();

    /// <summary>A temporary pitch offset on top of the look (recoil).</summary>
    public abstract void SetVerticalOffset(float value);

    /// <summary>Folds the vertical offset into the camera target.</summary>
    public abstract void CombineVerticalOffset();

    /// <summary>The pitch change since the last call; 0 in the base.</summary>
    public virtual float ConsumeVerticalLookDelta() => 0f;

    public virtual void AddLookRotation(Vector2 rotationDelta)
    {
    }

    public virtual void SetActiveHorizontalClamp(bool active, float centerAngle, float range)
    {
    }

    /// <summary>Turns the body to face <paramref name="forward"/>; the body target's Euler angles (zero in the base).</summary>
    public virtual Vector3 SetCharacterForward(Vector3 forward) => Vector3.Zero;

    public virtual void SetOrbitMode(bool enable)
    {
    }

    /// <summary>Replaces the minimum (or, with <paramref name="minimun"/> false, the maximum) pitch limit.</summary>
    public void SetVerticalClamp(bool minimun, float value)
    {
        Vector2 limits = VerticalLimits;
        VerticalLimits = minimun ? limits with { X = value } : limits with { Y = value };
    }
}
