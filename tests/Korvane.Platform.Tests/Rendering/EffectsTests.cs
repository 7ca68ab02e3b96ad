/*
 * Checks particles, trails, lines, decals and fog by stepping an engine by fixed times and reading
 * what RenderSystem gathers for a camera. Flat effects arrive as frame.Batches, lists of vertices
 * already placed, coloured and fogged, while mesh particles arrive among the opaque draws. The
 * tests work out counts, positions and colours from rates, speeds and times, so the step lengths
 * are part of the expected values. Each test has its own engine, since xUnit makes a new instance
 * of the class for it.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public sealed class EffectsTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds the system on an inactive object, so setup finishes before the system becomes active.
    /// Otherwise settings such as PlayOnAwake = false or the burst at time zero could come too
    /// late.
    /// </summary>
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
        // Ten frames of 0.02 s at 50 particles a second give 50 * 0.2 = 10, and none has reached
        // its 0.5 s lifetime yet.
        Assert.Equal(10, ps.ParticleCount);
        _engine.RunFrames(41, 0.02f);
        // At 1.02 s emission has ended at the 1 s duration, and what is left was born after about
        // 0.52 s: 0.48 * 50 = 24. The range leaves room for rounding at both ends.
        Assert.InRange(ps.ParticleCount, 24, 26);
        Assert.False(ps.IsEmitting);
        _engine.RunFrames(30, 0.02f);
        // Another 0.6 s is longer than the 0.5 s lifetime, so the last particles are gone too.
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
        // The burst sits at time 0 of a 0.5 s cycle, so it fires at 0, 0.5 and 1 s. The 10 s
        // lifetime keeps deaths out of the counts.
        _engine.Step(0.02f);
        Assert.Equal(10, ps.ParticleCount);
        _engine.RunFrames(25, 0.02f);
        Assert.Equal(20, ps.ParticleCount);
        _engine.RunFrames(25, 0.02f);
        // The third burst would make 30, but MaxParticles cuts it to 25.
        Assert.Equal(25, ps.ParticleCount);

        ps.Stop(clear: true);
        // No step is run in between: clearing takes effect at once.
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
        // Fifty frames make one second, so the particle flies 2 m forward from z = 10 to 12 and
        // falls 0.5 * 9.81 = 4.9 m. The height is compared to whole metres, which leaves room for
        // the error of moving in steps.
        _engine.RunFrames(50, 0.02f);
        var b = ps.Bounds;
        Assert.Equal(12f, b.Center.Z, 1);
        Assert.Equal(-0.5f * 9.81f, b.Center.Y, 0);

        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.LookAt(b.Center);
        var frame = RenderSystem.Of(_engine).Gather(cam);
        // One particle is one quad of two triangles, hence six vertices that share no indices.
        var quad = Assert.Single(frame.Batches).Vertices;
        Assert.Equal(6, quad.Count);
        // The cross product of two edges gives the quad's normal. Its sign depends on the winding,
        // so the check below takes the absolute value and asks just for the quad to be square to
        // the view.
        var normal = Vector3.Normalize(Vector3.Cross(quad[1].Position - quad[0].Position, quad[2].Position - quad[0].Position));
        Assert.True(MathF.Abs(Vector3.Dot(normal, cam.Transform.Forward)) > 0.999f);
    }

    [Fact]
    public void Particles_fade_by_their_alpha_curve_and_fast_ones_stretch_along_their_motion()
    {
        var ps = Particles(p =>
        {
            p.EmissionRate = 0;
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 2f;
            p.StartSize = 0.2f;
            p.StartLifetime = 1f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.AlphaOverLifetime = new Curve(new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(1f, 0f));
            p.VelocityStretch = 0.25f;
        });
        // Flying across the view, 5 m ahead of a camera at the origin.
        ps.Transform.SetPositionAndRotation(new Vector3(-1f, 0f, 5f), Quat.LookRotation(Vector3.UnitX, Vector3.UnitY));
        ps.Emit(1);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var alphas = new List<float>();
        List<Vertex3D> quad = null!;
        // The numbers are step lengths, so the particle's age is 0.01, 0.2, 0.7 and then 0.95 of
        // its one second life. Straight lines between the curve's keys would give alphas of about
        // 0.05, 1, 0.375 and 0.06, and the limits below are loose enough for a smoother curve.
        foreach (float age in new[] { 0.01f, 0.19f, 0.5f, 0.25f })
        {
            _engine.Step(age);
            quad = Assert.Single(RenderSystem.Of(_engine).Gather(cam).Batches).Vertices;
            alphas.Add(quad[0].Color.A);
        }
        // Born clear, thickest at a fifth of its life, thinning away after.
        Assert.True(alphas[0] < 0.1f && alphas[1] > 0.9f && alphas[2] is > 0.2f and < 0.5f && alphas[3] < 0.1f, string.Join(", ", alphas));
        // The streak lies along its motion (x): half a metre of it (2 m/s for 0.25 s) plus its size, and its width.
        float length = quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X);
        float width = quad.Max(v => v.Position.Y) - quad.Min(v => v.Position.Y);
        // The size adds 0.1 to the length, half of the 0.2 StartSize, while the width is the full
        // 0.2.
        Assert.Equal(0.5f + 0.1f, length, 2);
        Assert.Equal(0.2f, width, 2);
        Assert.True(ps.Bounds.Contains(new Vector3(quad.Max(v => v.Position.X), 0f, 5f)), "the bounds hold the whole streak, so it is not culled early");
    }

    [Fact]
    public void Mesh_particles_draw_their_mesh_scaled_turning_and_lit_by_the_systems_material()
    {
        var brass = new Material(Shader.Standard) { Color = new Color(0.8f, 0.6f, 0.2f) };
        var casing = Meshes.Cylinder(0.1f, 1f, 8);
        var ps = Particles(p =>
        {
            p.EmissionRate = 0;
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartSize = 0.03f;
            p.StartLifetime = 2f;
            p.StartSpin = 360f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.RenderMesh = casing;
            p.SharedMaterial = brass;
        });
        ps.Transform.Position = new Vector3(0f, 0f, 3f);
        ps.Emit(3);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        _engine.Step(0.01f);
        var frame = RenderSystem.Of(_engine).Gather(cam);
        // With RenderMesh set the particles are no longer billboards, so nothing goes into
        // Batches. Each becomes an opaque draw, and as all three share mesh and material they form
        // one run.
        Assert.Empty(frame.Batches);
        Assert.Equal(3, frame.Opaque.Count);
        // With row vectors, the second matrix row is where the mesh's own Y axis ends up. That is
        // the cylinder's long axis, so the row's length is its scaled length and its direction
        // shows how the particle is turned.
        Assert.All(frame.Opaque, d =>
        {
            Assert.Same(casing, d.Mesh);
            Assert.Same(brass, d.Material);
            // Scaled by the size: the unit-long cylinder is 3 cm long whichever way it has turned.
            Assert.Equal(0.03f, new Vector3(d.World.M21, d.World.M22, d.World.M23).Length(), 4);
            // With a start speed of 0 and no gravity set, the particles stay where the system
            // emitted them.
            Assert.Equal(new Vector3(0f, 0f, 3f), d.World.Translation);
        });
        Assert.Single(frame.OpaqueRuns);
        // Matrix4x4 is a struct, so this is a copy that the next Gather cannot change.
        Matrix4x4 before = frame.Opaque[0].World;
        _engine.Step(0.25f);
        Matrix4x4 after = RenderSystem.Of(_engine).Gather(cam).Opaque[0].World;
        // A quarter turn in a quarter second about the particle's own axis.
        var axisBefore = Vector3.Normalize(new Vector3(before.M21, before.M22, before.M23));
        var axisAfter = Vector3.Normalize(new Vector3(after.M21, after.M22, after.M23));
        // The test does not choose the spin axis, and a turn about an axis close to the cylinder's
        // own barely moves it. The limit therefore asks for a change of less than 3 degrees, not
        // for the full 90.
        Assert.True(Vector3.Dot(axisBefore, axisAfter) < 0.999f, "a spinning casing turns");
    }

    [Fact]
    public void Fog_veils_decals_by_distance_and_a_camera_without_fog_sees_none()
    {
        var settings = RenderSettings.For(_engine);
        settings.Fog = true;
        settings.FogColor = new Color(0.6f, 0.7f, 0.8f);
        settings.FogStartDistance = 10f;
        settings.FogEndDistance = 30f;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var near = new SceneObject("Near").AddComponent<Decal>();
        near.Transform.Position = new Vector3(0f, 0f, 5f);
        near.Color = Color.Black;
        var far = new SceneObject("Far").AddComponent<Decal>();
        far.Transform.Position = new Vector3(0f, 0f, 20f);
        far.Color = Color.Black;

        var frame = RenderSystem.Of(_engine).Gather(cam);
        Assert.True(frame.Lighting.Fog);
        // Sorted by depth, so the test does not depend on the order of the batches: the decal at 5
        // m comes first, in front of the fog's start at 10 m.
        var byDistance = frame.Batches.OrderBy(b => b.Vertices[0].Position.Z).Select(b => b.Vertices[0].Color).ToList();
        Assert.Equal(Color.Black, byDistance[0]);
        // Half way into the fog: half the fog's colour, the alpha kept.
        Assert.Equal(0.3f, byDistance[1].R, 2);
        // The decal at 20 m is (20 - 10) / (30 - 10) = 0.5 into the fog. Black mixed half with the
        // fog colour gives 0.6 / 2 = 0.3 red and 0.8 / 2 = 0.4 blue.
        Assert.Equal(0.4f, byDistance[1].B, 2);
        Assert.Equal(1f, byDistance[1].A, 4);

        // The shared settings still have fog on, so this shows that the camera's own switch is
        // enough to turn it off.
        cam.Fog = false;
        frame = RenderSystem.Of(_engine).Gather(cam);
        Assert.False(frame.Lighting.Fog);
        Assert.All(frame.Batches, b => Assert.Equal(Color.Black, b.Vertices[0].Color));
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
        // The object moves 0.3 a frame, less than the 0.5 minimum, so points are laid at x = 0,
        // 0.6 and 1.2 and skipped at 0.3 and 0.9. Index 0 is the newest point.
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(1.2f, 0, 0), trail.GetPosition(0));
        // With emitting off no new point is laid, and 6 * 0.02 = 0.12 s outlasts the trail's time
        // of 0.1 s.
        trail.Emitting = false;
        _engine.RunFrames(6, 0.02f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Lines_make_one_camera_facing_quad_per_segment_with_interpolated_width()
    {
        var line = new SceneObject("Laser").AddComponent<LineRenderer>();
        // The count is set first, to make room for the three positions that follow.
        line.PositionCount = 3;
        line.SetPositions(new[] { new Vector3(-1, 0, 5), new Vector3(0, 0, 5), new Vector3(1, 0, 5) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0f;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var frame = RenderSystem.Of(_engine).Gather(cam);
        var v = Assert.Single(frame.Batches).Vertices;
        // Three points make two segments of six vertices each.
        Assert.Equal(12, v.Count);
        Assert.Equal(0.2f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        // The width falls from 0.2 to 0 along the line, so at the middle point it is 0.1. Vertices
        // 2 and 5 are the two corners at the far end of the first segment.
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
        // Sorting by x puts the lit decal, at -1, first and the shaded one, at 1, second.
        var byX = frame.Batches.OrderBy(b => b.Vertices[0].Position.X).ToList();
        // The margin of 0.3 asks for a clear difference without expecting the shaded side to be
        // black.
        Assert.True(byX[1].Vertices[0].Color.R < byX[0].Vertices[0].Color.R - 0.3f,
            $"facing the light {byX[0].Vertices[0].Color}, away {byX[1].Vertices[0].Color}");

        var ps = Particles(p => p.EmissionRate = 100);
        ps.Transform.Position = new Vector3(0, 0, 2);
        _engine.Step(0.05f);
        // The two decals are still in view but have no texture, so the one textured batch is the
        // particles'.
        var fx = RenderSystem.Of(_engine).Gather(cam).Batches.Single(b => b.Texture is not null);
        Assert.Same(ParticleTextures.SoftDot, fx.Texture);
        // Clear corners make the square billboard look round, and the near opaque middle keeps it
        // visible.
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
        // The camera looks along +Z from the origin, so towards the viewer means a smaller z.
        // Without this offset the decal would lie in the wall's own plane and flicker against it.
        Assert.All(v, x => Assert.Equal(10f - decal.SurfaceOffset, x.Position.Z, 5));
        Assert.Equal(0.4f, v.Max(x => x.Position.X) - v.Min(x => x.Position.X), 4);
        Assert.Equal(0.2f, v.Max(x => x.Position.Y) - v.Min(x => x.Position.Y), 4);
    }
}
