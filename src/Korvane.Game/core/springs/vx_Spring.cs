using Korvane.Platform;

/// <summary>
/// A damped spring on one float, stepped with semi-implicit Euler in sub-steps of at most <see cref="maxStep"/>.
/// A settings asset: each user takes its own copy through <see cref="InitAndGetInstance"/>.
/// </summary>
public class vx_Spring
{
    private const int MaxSubSteps = 16;

    public float stiffness = 169f;
    public float damping = 26f;
    public float mass = 1f;
    public float maxStep = 1f / 120f;
    public float defaultStiffness = -1f;
    public float defaultDamping = -1f;

    private float m_target;
    private float m_current;
    private float m_velocity;
    private List<TargetLayer>? _layers;
    private float m_layerSum;
    private bool m_layerSumDirty = true;

    /// <summary>An additive offset of the spring's goal, optionally fading to zero over one second.</summary>
    public class TargetLayer : SpringLayer<float>
    {
        protected override float Scaled(float value, float factor) => value * factor;

        internal TargetLayer Clone() => (TargetLayer)MemberwiseClone();
    }

    public float Target
    {
        get => m_target;
        set => m_target = value;
    }

    public float Current
    {
        get => m_current;
        set => m_current = value;
    }

    public float Velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    /// <summary>The layers created so far (none until the first <see cref="SetTargetLayer"/>).</summary>
    public IReadOnlyList<TargetLayer> Layers => (IReadOnlyList<TargetLayer>?)_layers ?? Array.Empty<TargetLayer>();

    /// <summary>A private copy of this asset, with the remembered stiffness and damping forgotten.</summary>
    public vx_Spring InitAndGetInstance()
    {
        var copy = (vx_Spring)MemberwiseClone();
        copy._layers = _layers?.ConvertAll(l => l.Clone());
        copy.m_layerSumDirty = true;
        copy.defaultStiffness = -1f;
        copy.defaultDamping = -1f;
        return copy;
    }

    public void UpdateSpring(float deltaTime)
    {
        if (deltaTime <= 0f)
            return;
        var k = MathF.Max(stiffness, 0f);
        var c = MathF.Max(damping, 0f);
        var m = MathF.Max(mass, 0.0001f);
        var goal = m_target + StepLayers();

        var hMax = GameMath.Clamp(maxStep, 0.001f, 0.05f);
        var quotient = deltaTime / hMax;
        var n = float.IsInfinity(quotient) ? 1 : (int)GameMath.Clamp(MathF.Ceiling(quotient), 1f, MaxSubSteps);
        var h = deltaTime / n;

        var x = m_current;
        var v = m_velocity;
        for (var i = 0; i < n; i++)
        {
            var a = (-k * (x - goal) - c * v) / m;
            v += h * a;
            x += h * v;
        }

        m_current = x;
        m_velocity = v;
    }

    /// <summary>Layer -1 is the base target (and gives none); other layers are created on demand.</summary>
    public TargetLayer? SetTargetLayer(int layer, float target, bool autoReset)
    {
        if (layer == -1)
        {
            m_target = target;
            return null;
        }

        m_layerSumDirty = true;
        return SpringLayer<float>.Set(ref _layers, layer, target, autoReset);
    }

    /// <summary>Scales stiffness and damping from the values they had at the first call, so factors never compound.</summary>
    public void SetMultiplier(float multiplier)
    {
        if (defaultStiffness <= 0f)
        {
            defaultStiffness = stiffness;
            defaultDamping = damping;
        }

        stiffness = defaultStiffness * multiplier;
        damping = defaultDamping * multiplier;
    }

    private float StepLayers()
    {
        if (_layers is null || _layers.Count == 0)
            return 0f;
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            var before = layer.Target;
            layer.AutoReset();
            if (!Same(before, layer.Target))
                m_layerSumDirty = true;
        }

        if (m_layerSumDirty)
        {
            var sum = 0f;
            foreach (var layer in _layers)
                sum += layer.Target;
            m_layerSum = sum;
            m_layerSumDirty = false;
        }

        return m_layerSum;
    }

    private static bool Same(float a, float b) =>
        MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
