using System.Numerics;

/// <summary>Turns the object's local Euler angles, each component on its own; the default is cached on the first start.</summary>
public class vx_TweenRotation : vx_TweenVectorBase
{
    public bool relativeRotation;
    public Vector3 rotation;

    protected override Vector3 TweenValue => rotation;
    protected override bool Relative => relativeRotation;

    protected override Vector3 Property
    {
        get => Transform.LocalEulerAngles;
        set => Transform.LocalEulerAngles = value;
    }
}
