using System.Numerics;

namespace VEKT.Mobile;

/// <summary>The look pad's mapping from a finger's per-frame motion to a look delta.</summary>
public static class LookPadMath
{
    /// <summary>The frame time the look gain is expressed for.</summary>
    public const float ReferenceFrameDuration = 0.016666668f;

    /// <summary>
    /// Shapes a swipe (pixels this frame, already scaled to the reference height) by the settings' response curve
    /// over its length, negative gains raised to 0, then scales it by the sensitivity per reference frame.
    /// </summary>
    public static Vector2 Shape(Vector2 swipe, vx_MobileControlSettings settings, float sensitivity)
    {
        float magnitude = swipe.Length();
        if (magnitude > 0f)
        {
            float t = Math.Clamp(magnitude / settings.maximumCurveSwipeDelta, 0f, 1f);
            float gain = settings.touchResponseCurve.Evaluate(t);
            swipe *= gain < 0f ? 0f : gain;
        }

        return swipe * (sensitivity * ReferenceFrameDuration);
    }
}
