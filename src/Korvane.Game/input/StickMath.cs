using System.Numerics;
using Korvane.Platform;

namespace VEKT.Mobile;

/// <summary>The movement stick's mapping from a finger position to a deflection and an output.</summary>
public static class StickMath
{
    /// <summary>
    /// The finger's offset from the base centre in half sizes of the base, limited to the unit circle: the rim of the
    /// base is at 1 on each axis. A base without area gives no deflection.
    /// </summary>
    public static Vector2 Deflection(Vector2 localPoint, Vector2 centre, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f)
            return Vector2.Zero;
        var p = (localPoint - centre) / (size * 0.5f);
        float lengthSquared = p.LengthSquared();
        if (lengthSquared > 1f)
            p /= MathF.Sqrt(lengthSquared);
        return p;
    }

    /// <summary>
    /// Zero inside the dead zone; beyond it the remaining travel, rescaled to 0..1, goes through the response curve
    /// (clamped to 0..1), keeping the direction.
    /// </summary>
    public static Vector2 Response(Vector2 deflection, float deadZone, Curve responseCurve)
    {
        float magnitude = deflection.Length();
        if (magnitude <= deadZone)
            return Vector2.Zero;
        float t = (magnitude - deadZone) / (1f - deadZone);
        float r = GameMath.Clamp01(responseCurve.Evaluate(t));
        return deflection * (r / magnitude);
    }

    /// <summary>Where the knob sits, relative to the base centre: the clamped finger position scaled by the edge width.</summary>
    public static Vector2 KnobPosition(Vector2 deflection, Vector2 size, float edgeWidth) => deflection * size * edgeWidth;
}
