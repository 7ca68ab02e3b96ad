namespace VEKT.Tween;

/// <summary>Which half of an easing family runs where: in, out, in then out, or out then in.</summary>
public enum EasingMode
{
    In = 0,
    Out = 1,
    InOut = 2,
    OutIn = 3,
}
