using System.Numerics;

/// <summary>Moves the object's local position; the default is cached on the first start.</summary>
public class vx_TweenPosition : vx_TweenVectorBase
{
    public bool relativePosition;
    public Vector3 vector;

    protected override Vector3 TweenValue => vector;
    protected override bool Relative => relativePosition;

    protected override Vector3 Property
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }
}
