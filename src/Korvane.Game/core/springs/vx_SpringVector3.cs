using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A damped spring on three floats: one step per update with the frame time capped at <see cref="MaxDeltaTime"/>.
/// Target layers add offsets to the goal; a decaying sine wave can drive layer 0. <see cref="TimeScale"/> slows the
/// movement only, not the velocity update.
/// </summary>
public class vx_SpringVector3
{
    public const float MaxDeltaTime = 0.0333f;
    private const float SineWaveStopThreshold = 0.03f;

    public Vector3 Target;
    public Vector3 Current;
    public Vector3 Velocity;
    public float TimeScale = 1f;
    public bool Enable;
    public float Stiffness = 10f;
    public float Damping = 1f;
    public float Mass = 1f;
    public bool useDeltaAngles;
    public float defaultStiffness = -1f;
    public float defaultDamping = -1f;

    public bool isPlayingSineWave;
    public float sineWaveTime;
    public float sineWaveDecayConstant = 1f;
    public float sineWaveFrequency = 1f;
    public float sineWaveAmplitude = 1f;
    public float decayTrackingValue = 1f;
    public Vector3 sineWaveVector;

    private List<TargetLayer>? _layers;

    /// <summary>An additive offset of the spring's goal, optionally fading to zero over one second.</summary>
    public class TargetLayer : SpringLayer<Vector3>
    {
        protected override Vector3 Scaled(Vector3 value, float factor) => value * factor;

        internal TargetLayer Clone() => (TargetLayer)MemberwiseClone();
    }

    public vx_SpringVector3()
    {
    }

    public vx_SpringVector3(Vector3 target, float stiffness, float damping, float mass, Vector3 initialValue,
        Vector3 initialVelocity)
    {
        Target = target;
        Stiffness = stiffness;
        Damping = damping;
        Mass = mass;
        Current = initialValue;
        Velocity = initialVelocity;
    }

    public IReadOnlyList<TargetLayer> Layers => (IReadOnlyList<TargetLayer>?)_layers ?? Array.Empty<TargetLayer>();

    /// <summary>Base target plus every layer, summed afresh on each read.</summary>
    public Vector3 LayeredTarget => Target + LayerSum();

    public void Init(Vector3 target, Vector3 initialValue, Vector3 initialVelocity)
    {
        Target = target;
        Current = initialValue;
        Velocity = initialVelocity;
        TimeScale = 1f;
        defaultStiffness = -1f;
        defaultDamping = -1f;
    }

    public void Update(float deltaTime)
    {
        if (!Enable)
            return;
        deltaTime = MathF.Min(deltaTime, MaxDeltaTime);
        StepSineWave();
        if (_layers is not null)
        {
            foreach (var layer in _layers)
                layer.AutoReset();
        }

        var e = Current - LayeredTarget;
        if (useDeltaAngles)
            e = new Vector3(WrapAngle(e.X), WrapAngle(e.Y), WrapAngle(e.Z));
        var m = MathF.Max(Mass, 0.0001f);
        var a = (-Damping * Velocity - Stiffness * e) / m;
        Velocity += a * deltaTime;
        Current += Velocity * (deltaTime * TimeScale);
    }

    /// <summary>Layer -1 is the base target (and gives none); other layers are created on demand.</summary>
    public TargetLayer? SetTargetLayer(int layer, Vector3 target, bool autoReset)
    {
        if (layer == -1)
        {
            Target = target;
            return null;
        }

        return SpringLayer<Vector3>.Set(ref _layers, layer, target, autoReset);
    }

    /// <summary>Scales stiffness and damping from the values they had at the first call, so factors never compound.</summary>
    public void SetMultipliers(float stiffnessMul, float dampingMul)
    {
        if (defaultStiffness <= 0f)
        {
            defaultStiffness = Stiffness;
            defaultDamping = Damping;
        }

        Stiffness = defaultStiffness * stiffnessMul;
        Damping = defaultDamping * dampingMul;
    }

    public void StartDecayingSineWave(Vector3 axis, float amplitude, float frequency, float decayConstant)
    {
        sineWaveVector = axis;
        sineWaveAmplitude = amplitude;
        sineWaveFrequency = frequency;
        sineWaveDecayConstant = decayConstant;
        sineWaveTime = 0f;
        decayTrackingValue = 1f;
        isPlayingSineWave = true;
    }

    public void StopSineWave()
    {
        isPlayingSineWave = false;
        SetTargetLayer(0, Vector3.Zero, false);
    }

    public void UseDeltaAngle(bool use) => useDeltaAngles = use;

    public static float DeltaAngle(float current, float target) => WrapAngle(current - target);

    public bool IsComplete() => Vector3.DistanceSquared(Current, Target) <= 1e-8f;

    public bool IsNear(float value)
    {
        var limit = MathF.Max(value, 0f);
        return Vector3.DistanceSquared(Current, Target) <= limit * limit;
    }

    /// <summary>A deep copy (layers included) for owners that take a private spring from a template.</summary>
    public vx_SpringVector3 Clone()
    {
        var copy = (vx_SpringVector3)MemberwiseClone();
        copy._layers = _layers?.ConvertAll(l => l.Clone());
        return copy;
    }

    private void StepSineWave()
    {
        if (!isPlayingSineWave)
            return;
        var frameTime = Time.DeltaTime;
        var amplitude = sineWaveAmplitude * MathF.Exp(-sineWaveDecayConstant * sineWaveTime)
            * MathF.Sin(2f * MathF.PI * sineWaveFrequency * sineWaveTime);
        SetTargetLayer(0, sineWaveVector * amplitude, false);
        sineWaveTime += frameTime;
        decayTrackingValue *= MathF.Exp(-sineWaveDecayConstant * frameTime);
        if (MathF.Abs(decayTrackingValue) < SineWaveStopThreshold)
            isPlayingSineWave = false;
    }

    private Vector3 LayerSum()
    {
        var sum = Vector3.Zero;
        if (_layers is null)
            return sum;
        foreach (var layer in _layers)
            sum += layer.Target;
        return sum;
    }

    // Brings an angle into [-180, 180] the way repeated steps of 360 would, without looping on huge values.
    private static float WrapAngle(float angle)
    {
        if (angle > 180f)
            return angle - 360f * MathF.Ceiling((angle - 180f) / 360f);
        if (angle < -180f)
            return angle + 360f * MathF.Ceiling((-180f - angle) / 360f);
        return angle;
    }
}
