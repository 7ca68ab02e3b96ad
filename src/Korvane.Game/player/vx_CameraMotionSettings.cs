using System.Numerics;
using Korvane.Platform;

/// <summary>The first-person camera's motion: spring templates, roll, breathing, the landing kick and named curve shakes.</summary>
public class vx_CameraMotionSettings
{
    /// <summary>A named curve a curve shake plays.</summary>
    public class CurveItem
    {
        public string Name = string.Empty;
        public Curve Curve = new();
    }

    /// <summary>Template of the camera's position and rotation springs; none turns that motion off.</summary>
    public vx_SpringTransform? spring;

    /// <summary>Template of the field-of-view spring; none turns the zoom off.</summary>
    public vx_Spring? zoomSpring;

    public float motionMultiplier = 1f;
    public float smooth = 4f;

    /// <summary>Degrees of roll at full mouse turn.</summary>
    public float tiltAngle = 6f;

    public float sideMoveEffector = 3f;
    public float aimMultiplier = 0.5f;
    public float breatheAmplitude = 0.5f;
    public float breathePeriod = 1f;

    /// <summary>Degrees of the landing kick.</summary>
    public float DownAmount = 8f;

    public List<CurveItem> shakeCurves = new();

    /// <summary>The curve of the first item of that name; none without one.</summary>
    public Curve? GetCurve(string name)
    {
        foreach (CurveItem item in shakeCurves)
        {
            if (item.Name == name)
                return item.Curve;
        }
        return null;
    }

    /// <summary>The game's camera: stiff position spring for crouch and landing dips, a softer rotation spring for
    /// kicks and roll, a field-of-view spring, and the two curve shakes the controller plays.</summary>
    public static vx_CameraMotionSettings Standard()
    {
        var transformSpring = new vx_SpringTransform();
        transformSpring.PositionSpring.Enable = true;
        transformSpring.PositionSpring.Stiffness = 220f;
        transformSpring.PositionSpring.Damping = 28f;
        transformSpring.RotationSpring.Enable = true;
        transformSpring.RotationSpring.Stiffness = 120f;
        transformSpring.RotationSpring.Damping = 18f;
        return new vx_CameraMotionSettings
        {
            spring = transformSpring,
            zoomSpring = new vx_Spring { stiffness = 169f, damping = 26f },
            shakeCurves =
            {
                new CurveItem { Name = "sharp-triple", Curve = Triple(0.35f, -0.25f, 0.12f) },
                new CurveItem { Name = "osc-3", Curve = Triple(0.5f, -0.5f, 0.5f) },
            },
        };
    }

    /// <summary>Three swings of falling size, back to rest at both ends.</summary>
    private static Curve Triple(float first, float second, float third) => new(
        new Keyframe(0f, 0f), new Keyframe(0.15f, first), new Keyframe(0.4f, second), new Keyframe(0.7f, third),
        new Keyframe(1f, 0f));
}
