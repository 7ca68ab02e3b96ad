using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public sealed class EffectsTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static ParticleSystem Particles(Action<ParticleSystem> setup)
    {
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void Particles_emit_at_their_rate_and_die_after_their_lifetime()
    {
        var ps = Particles(p =>
        {
            p.EmissionRate = 50;
            p.StartLifetime = 0.5f;
            p.Duration = 1f;
            p.Loop = false;
        });
        _engine.RunFrames(10, 0.02f);
        Assert.Equal(10, ps.ParticleCount);
        _engine.RunFrames(41, 0.02f);
        Assert.InRange(ps.ParticleCount, 24, 26);
        Assert.False(ps.IsEmitting);
        _engine.RunFrames(30, 0.02f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Bursts_fire_every_cycle_and_max_particles_caps_the_count()
    {
        var ps = Particles(p =>
        {
            p.EmissionRate = 0;
            p.StartLifetime = 10f;
            p.Duration = 0.5f;
            p.MaxParticles = 25;
            p.Bursts.Add(new ParticleBurst(0f, 10));
        });
        _engine.Step(0.02f);
        Assert.Equal(10, ps.ParticleCount);
        _engine.RunFrames(25, 0.02f);
        Assert.Equal(20, ps.ParticleCount);
        _engine.RunFrames(25, 0.02f);
        Assert.Equal(25, ps.ParticleCount);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_and_billboards_face_the_camera()
    {
        var ps = Particles(p =>
        {
            p.EmissionRate = 0;
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 2f;
            p.GravityModifier = 1f;
            p.StartLifetime = 5f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Transform.Position = new Vector3(0, 0, 10);
        ps.Emit(1);
        _engine.RunFrames(50, 0.02f);
        var b = ps.Bounds;
        Assert.Equal(12f, b.Center.Z, 1);
        Assert.Equal(-0.5f * 9.81f, b.Center.Y, 0);

        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.LookAt(b.Center);
        var frame = RenderSystem.Of(_engine).Gather(cam);
        var quad = Assert.Single(frame.Batches).Vertices;
        Assert.Equal(6, quad.Count);
        var normal = Vector3.Normalize(Vector3.Cross(quad[1].Position - quad[0].Position, quad[2].Position - quad[0].Position));
        Assert.True(MathF.Abs(Vector3.Dot(normal, cam.Transform.Forward)) > 0.999f);
    }

    [Fact]
    public void Trails_lay_points_as_they_move_and_drop_them_after_their_time()
    {
        var trail = new SceneObject("Tracer").AddComponent<TrailRenderer>();
        trail.Time = 0.1f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.3f, 0, 0);
            _engine.Step(0.02f);
        }
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(1.2f, 0, 0), trail.GetPosition(0));
        trail.Emitting = false;
        _engine.RunFrames(6, 0.02f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Lines_make_one_camera_facing_quad_per_segment_with_interpolated_width()
    {
        var line = new SceneObject("Laser").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPositions(new[] { new Vector3(-1, 0, 5), new Vector3(0, 0, 5), new Vector3(1, 0, 5) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0f;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var frame = RenderSystem.Of(_engine).Gather(cam);
        var v = Assert.Single(frame.Batches).Vertices;
        Assert.Equal(12, v.Count);
        Assert.Equal(0.2f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(0.1f, Vector3.Distance(v[2].Position, v[5].Position), 4);
        Assert.All(v, x => Assert.Equal(5f, x.Position.Z, 4));
    }

    [Fact]
    public void Decals_are_lit_like_the_wall_they_lie_on_and_particles_get_a_soft_dot()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Forward = new Vector3(0, 0, 1);
        sun.Color = Color.White;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 5);
        cam.Transform.Forward = new Vector3(0, 0, -1);
        // one mark faces the sun (its wall looks back along the light), one faces away
        var lit = new SceneObject("Lit").AddComponent<Decal>();
        lit.Transform.Forward = Vector3.UnitZ;
        lit.Transform.Position = new Vector3(-1, 0, 0);
        var shaded = new SceneObject("Shaded").AddComponent<Decal>();
        shaded.Transform.Forward = -Vector3.UnitZ;
        shaded.Transform.Position = new Vector3(1, 0, 0);
        var frame = RenderSystem.Of(_engine).Gather(cam);
        var byX = frame.Batches.OrderBy(b => b.Vertices[0].Position.X).ToList();
        Assert.True(byX[1].Vertices[0].Color.R < byX[0].Vertices[0].Color.R - 0.3f,
            $"facing the light {byX[0].Vertices[0].Color}, away {byX[1].Vertices[0].Color}");

        var ps = Particles(p => p.EmissionRate = 100);
        ps.Transform.Position = new Vector3(0, 0, 2);
        _engine.Step(0.05f);
        var fx = RenderSystem.Of(_engine).Gather(cam).Batches.Single(b => b.Texture is not null);
        Assert.Same(ParticleTextures.SoftDot, fx.Texture);
        Assert.Equal(0, ParticleTextures.SoftDot.GetPixel(0, 0).A);
        Assert.True(ParticleTextures.SoftDot.GetPixel(32, 32).A > 240);
    }

    [Fact]
    public void Decals_float_off_the_surface_towards_the_viewer()
    {
        var decal = new SceneObject("Hole").AddComponent<Decal>();
        decal.Transform.Position = new Vector3(0, 1, 10);
        decal.Transform.Forward = Vector3.UnitZ;
        decal.Size = new Vector2(0.4f, 0.2f);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var v = Assert.Single(RenderSystem.Of(_engine).Gather(cam).Batches).Vertices;
        Assert.All(v, x => Assert.Equal(10f - decal.SurfaceOffset, x.Position.Z, 5));
        Assert.Equal(0.4f, v.Max(x => x.Position.X) - v.Min(x => x.Position.X), 4);
        Assert.Equal(0.2f, v.Max(x => x.Position.Y) - v.Min(x => x.Position.Y), 4);
    }
}
