using System.Numerics;

namespace Korvane.Platform;

public enum ParticleShape
{
    /// <summary>From the object's position along its forward, spread within <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone = 0,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere = 1,
    /// <summary>From inside the upper half of a sphere, outwards and up.</summary>
    Hemisphere = 2,
    /// <summary>From the object's position, along its forward.</summary>
    Point = 3,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

/// <summary>
/// Camera-facing particles: emitted at a rate per second and in bursts, each living a random lifetime, moving at a
/// random start speed under gravity, and changing size and colour over its life. A quad may stretch along its motion
/// (sparks as streaks), or each particle may instead be a small tumbling mesh (casings). The simulation runs headless
/// too, with its own random numbers, so effects never change the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private uint _rng;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _playedOnAwake;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public float StartLifetime { get; set; } = 5f;
    /// <summary>Upper end of the random lifetime; below <see cref="StartLifetime"/> means no range.</summary>
    public float StartLifetimeMax { get; set; }
    public float StartSpeed { get; set; } = 5f;
    public float StartSpeedMax { get; set; }
    public float StartSize { get; set; } = 1f;
    public float StartSizeMax { get; set; }
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour from birth to death.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Size multiplier over the normalized life (0..1); none keeps the start size.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>
    /// Alpha multiplier over the normalized life (0..1), on top of the colour over lifetime: smoke that thickens
    /// after its birth and thins away; none leaves the alpha to the colours.
    /// </summary>
    public Curve? AlphaOverLifetime { get; set; }

    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>
    /// Stretches each quad along its motion by the distance it covers in this many seconds (0 keeps it square), so
    /// fast particles read as streaks.
    /// </summary>
    public float VelocityStretch { get; set; }

    /// <summary>
    /// Draws each particle as this mesh, scaled by its size and turned about its own random axis, with the system's
    /// material (lit like any mesh, one colour for all: colour over lifetime does not apply); none draws quads.
    /// </summary>
    public Mesh? RenderMesh { get; set; }

    /// <summary>Degrees per second a mesh particle turns; <see cref="StartSpinMax"/> above it gives a range.</summary>
    public float StartSpin { get; set; }
    public float StartSpinMax { get; set; }

    public int MaxParticles { get; set; } = 1000;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Counts emitted at a time after each start of a cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public bool IsStopped => !_playing && _count == 0;
    public bool IsPaused { get; private set; }

    protected internal override bool IsSimulated => true;

    public override Bounds Bounds
    {
        get
        {
            var origin = Transform.Position;
            if (_count == 0) return new Bounds(origin, Vector3.Zero);
            var b = new Bounds(WorldPosition(_particles[0]), Vector3.Zero);
            float size = 0, stretch = 0;
            for (int i = 0; i < _count; i++)
            {
                b.Encapsulate(WorldPosition(_particles[i]));
                size = Math.Max(size, _particles[i].Size);
                stretch = Math.Max(stretch, _particles[i].Velocity.LengthSquared());
            }
            float reach = RenderMesh is { } mesh ? size * mesh.Bounds.Extents.Length() * 2f : size;
            b.Expand(reach + MathF.Sqrt(stretch) * Math.Max(0f, VelocityStretch) * 2f);
            return b;
        }
    }

    public void Play()
    {
        if (!_playing)
        {
            Time = 0;
            _emitDebt = 0;
        }
        _playing = true;
        _emitting = true;
        IsPaused = false;
    }

    /// <summary>Stops emitting; living particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Pause() => IsPaused = true;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (_rng == 0) _rng = (uint)InstanceId * 2654435761u | 1u;
        if (!_playedOnAwake && PlayOnAwake) Play();
        _playedOnAwake = true;
    }

    protected internal override void Simulate(float dt)
    {
        if (IsPaused || dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (_playing && _emitting)
        {
            float before = Time;
            Time += dt;
            Bursting(before, Math.Min(Time, Duration));
            float scale = QualitySettings.For(Engine).EffectsScale;
            _emitDebt += Math.Max(0, EmissionRate) * scale * dt;
            int due = (int)_emitDebt;
            _emitDebt -= due;
            for (int i = 0; i < due; i++) Spawn();
            if (Time >= Duration)
            {
                if (Loop)
                {
                    Time -= Duration;
                    Bursting(0, Time);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    protected internal override void BuildGeometry(CameraFrame frame, GeometryBatch batch)
    {
        if (_count == 0 || RenderMesh is not null) return;
        var right = Vector3.Transform(Vector3.UnitX, frame.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, frame.Rotation);
        float stretch = Math.Max(0f, VelocityStretch);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            float size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f) * 0.5f;
            if (size <= 0) continue;
            var color = p.Color * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, life);
            if (AlphaOverLifetime is { } alpha) color.A *= Math.Clamp(alpha.Evaluate(life), 0f, 1f);
            var c = WorldPosition(p);
            var r = right * size;
            var u = up * size;
            if (stretch > 0f)
            {
                var motion = (SimulationSpace == ParticleSimulationSpace.World ? p.Velocity : Transform.TransformDirection(p.Velocity)) * stretch;
                var across = Vector3.Cross(motion, c - frame.Position);
                float length = motion.Length();
                if (length > 1e-5f && across.LengthSquared() > 1e-12f)
                {
                    // The long side lies along the motion, the short one across the line of sight, so the streak
                    // faces the camera as it turns.
                    u = motion * ((length + size) / length) * 0.5f;
                    r = Vector3.Normalize(across) * size;
                }
            }
            batch.AddQuad(c - r - u, c - r + u, c + r + u, c + r - u, color, Vector2.Zero, Vector2.One);
        }
    }

    /// <summary>Adds a draw of <see cref="RenderMesh"/> per living particle to <paramref name="draws"/>.</summary>
    internal void AddMeshDraws(Material material, Vector3 eye, List<MeshDraw> draws)
    {
        var mesh = RenderMesh;
        if (mesh is null) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            float size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            if (size <= 0) continue;
            var turn = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle + p.Spin * p.Age);
            if (SimulationSpace == ParticleSimulationSpace.Local) turn = Transform.Rotation * turn;
            var c = WorldPosition(p);
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(c);
            draws.Add(new MeshDraw(mesh, material, material.MainTexture, world, Vector3.Distance(eye, c), SortingOrder));
        }
    }

    private void Bursting(float from, float to)
    {
        foreach (var burst in Bursts)
            if (burst.Time >= from && burst.Time < to) Emit(burst.Count);
    }

    private Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    private void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));

        var (position, direction) = ShapePoint();
        float speed = Range(StartSpeed, StartSpeedMax);
        var p = new Particle
        {
            Lifetime = Math.Max(1e-3f, Range(StartLifetime, StartLifetimeMax)),
            Size = Math.Max(0, Range(StartSize, StartSizeMax)),
            Color = StartColor,
            Position = position,
            Velocity = direction * speed,
        };
        if (RenderMesh is not null)
        {
            p.Axis = RandomDirection();
            p.Angle = Next() * 2 * MathF.PI;
            p.Spin = Range(StartSpin, StartSpinMax) * GameMath.Deg2Rad;
        }
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        _particles[_count++] = p;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = RandomDirection();
                if (Shape == ParticleShape.Hemisphere) d.Y = Math.Abs(d.Y);
                return (d * ShapeRadius * MathF.Cbrt(Next()), d);
            }
            case ParticleShape.Cone:
            {
                float angle = Math.Clamp(ShapeAngle, 0f, 89f) * GameMath.Deg2Rad;
                float a = Next() * 2 * MathF.PI, r = MathF.Sqrt(Next());
                var offset = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                var dir = Vector3.Normalize(new Vector3(offset.X * MathF.Tan(angle), offset.Y * MathF.Tan(angle), 1));
                return (offset * ShapeRadius, dir);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Next() * 2 - 1, a = Next() * 2 * MathF.PI, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private float Range(float min, float max) => max > min ? min + (max - min) * Next() : min;

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public Vector3 Axis;
        public float Angle;
        public float Spin;
    }
}

/// <summary>Emit <see cref="Count"/> particles <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
