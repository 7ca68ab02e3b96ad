using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A recorded first-person motion: how the head and the arms move over <see cref="Duration"/> seconds, one curve per
/// axis each, on a normalised time from 0 to 1. A recording tool writes it frame by frame through
/// <see cref="ApplyFrame(float, Vector3, Vector3)"/>; re-recording a time overwrites the key there instead of
/// stacking a second one.
/// </summary>
public class FirstPersonMotionData
{
    /// <summary>Three curves, one per axis, each resting at 0 at both ends until keys are written.</summary>
    public class MotionCurves
    {
        public Curve X = Curve.EaseInOut(0f, 0f, 1f, 0f);
        public Curve Y = Curve.EaseInOut(0f, 0f, 1f, 0f);
        public Curve Z = Curve.EaseInOut(0f, 0f, 1f, 0f);

        /// <summary>The three curves at <paramref name="time"/>.</summary>
        public Vector3 Vector(float time) => new(X.Evaluate(time), Y.Evaluate(time), Z.Evaluate(time));

        /// <summary>Where the motion ends: the curves at time 1.</summary>
        public Vector3 FinalVector() => Vector(1f);

        /// <summary>Keys <paramref name="vector"/> at <paramref name="time"/> on the three curves.</summary>
        public void ApplyFrame(Vector3 vector, float time)
        {
            SetKey(X, time, vector.X);
            SetKey(Y, time, vector.Y);
            SetKey(Z, time, vector.Z);
        }

        /// <summary>Replaces the value of the key at exactly <paramref name="time"/>, keeping its tangents, or adds a
        /// key when the curve has none there. Recording runs forwards, so the search starts from the last key.</summary>
        public static void SetKey(Curve curve, float time, float value)
        {
            ArgumentNullException.ThrowIfNull(curve);
            IReadOnlyList<Keyframe> keys = curve.Keys;
            for (int i = keys.Count - 1; i >= 0; i--)
            {
                if (keys[i].Time == time)
                {
                    curve.AddKey(keys[i] with { Value = value });
                    return;
                }
            }
            curve.AddKey(time, value);
        }
    }

    public string Name = "Motion Name";
    public MotionCurves HeadAnimation = new();
    public MotionCurves ArmsAnimation = new();

    /// <summary>Seconds the whole motion lasts.</summary>
    public float Duration = 2f;

    /// <summary>Keys the head and the arms at normalised <paramref name="time"/>.</summary>
    public void ApplyFrame(float time, Vector3 headVector, Vector3 armsVector)
    {
        HeadAnimation.ApplyFrame(headVector, time);
        ArmsAnimation.ApplyFrame(armsVector, time);
    }
}
