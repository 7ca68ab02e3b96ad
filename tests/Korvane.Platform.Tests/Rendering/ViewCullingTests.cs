/*
 * Tests view culling by placing boxes around a camera and checking whether they are gathered,
 * counted as culled and marked visible. One group of tests calls Gather directly; the last steps
 * the engine and reads what a logging backend was asked to draw. Boxes are told apart by their
 * materials, since a gathered draw is matched through its material and not its renderer. The
 * camera stays at the origin looking along positive Z, with its far plane at 100, and the
 * positions used below rely on that.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public sealed class ViewCullingTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Camera _camera;

    public ViewCullingTests()
    {
        _camera = new SceneObject("Eye").AddComponent<Camera>();
        // The placements at 100 and 150 and the beam at 104 are chosen around this value, so
        // changing it changes what they test.
        _camera.FarClipPlane = 100f;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Where the left edge of the view is at <paramref name="distance"/> ahead, at eye height.</summary>
    private Vector3 LeftEdge(float distance)
    {
        // The viewport point (0, 0.5) is the left edge at half height, so the ray has no vertical
        // part.
        var ray = _camera.ViewportPointToRay(new Vector2(0f, 0.5f));
        // Dividing by Z makes distance count along the view axis, not along the slanted ray. For a
        // direction of (-0.6, 0, 0.8) and a distance of 10 the factor is 12.5, giving an offset of
        // (-7.5, 0, 10).
        return ray.Origin + ray.Direction * (distance / ray.Direction.Z);
    }

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        // Each box gets its own material, named after it: Drawn compares the instance and FrameLog
        // records the name, so a shared material would make boxes indistinguishable.
        var r = MeshRenderer.Create(name, Meshes.Box(1f), new Material(Shader.Standard) { Name = name }, parent);
        r.Transform.Position = at;
        r.Transform.LocalScale = size;
        return r;
    }

    /// <summary>
    /// Gathers afresh on each call, so the answer reflects where the box is now.
    /// </summary>
    private bool Drawn(MeshRenderer r) => RenderSystem.Of(_engine).Gather(_camera).Opaque.Exists(d => d.Material == r.SharedMaterial);

    // Positions are from the left edge of the view ten metres ahead when the second value says so, else from the eye.
    public static TheoryData<string, bool, float, float, float, float, bool> Placements => new()
    {
        { "wholly inside", true, 3f, 0f, 0f, 1f, true },
        { "wide box whose centre is outside the left edge", true, -1f, 0f, 0f, 4f, true },
        { "small box just outside the left edge", true, -1.2f, 0f, 0f, 1f, false },
        { "behind the eye", false, 3f, 0f, -10f, 1f, false },
        { "around the eye, crossing the near plane", false, 0f, 0f, 0f, 3f, true },
        { "beyond the far plane", false, 0f, 0f, 150f, 1f, false },
        { "straddling the far plane", false, 0f, 0f, 100f, 4f, true },
        { "high above the view", false, 0f, 30f, 10f, 1f, false },
    };

    /// <summary>
    /// The two rows just left of the edge separate a bounds test from a centre test. A box of size
    /// 4 centred 1 outside reaches 1 inside and is drawn; a box of size 1 centred 1.2 outside stops
    /// 0.7 short and is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_renderer_is_drawn_when_any_part_of_it_is_in_view(string placement, bool fromEdge, float x, float y, float z, float size, bool drawn)
    {
        var at = (fromEdge ? LeftEdge(10f) : Vector3.Zero) + new Vector3(x, y, z);
        var box = Box(placement, at, new Vector3(size));
        var frame = RenderSystem.Of(_engine).Gather(_camera);

        Assert.Equal(drawn, frame.Opaque.Exists(d => d.Material == box.SharedMaterial));
        // The scene holds a single renderer, so the culled count is simply 0 or 1.
        Assert.Equal(drawn ? 0 : 1, frame.Culled);
        Assert.Equal(drawn, box.IsVisible);
    }

    [Fact]
    public void A_turned_long_box_reaching_into_the_view_is_drawn()
    {
        // Lying across the view just beyond the far plane it is out of sight; turned end-on it reaches back in.
        var beam = Box("Beam", new Vector3(0f, 0f, 104f), new Vector3(10f, 0.2f, 0.2f));
        // Its length lies along X, so in depth it spans just 103.9 to 104.1, past the far plane at
        // 100.
        Assert.False(Drawn(beam));
        beam.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        // Turned by 90 degrees its 10 units run along Z from 99 to 109, which crosses the far
        // plane.
        Assert.True(Drawn(beam));
        beam.Transform.Rotation = Quaternion.Identity;
        // Turning it back must hide it again, which would fail if the turned bounds were kept.
        Assert.False(Drawn(beam));
    }

    [Fact]
    public void A_moved_object_leaves_the_view_and_comes_back_frame_by_frame()
    {
        var backend = new FrameLog();
        RenderSystem.Of(_engine).Backend = backend;
        var walker = Box("Walker", new Vector3(0f, 0f, 8f), Vector3.One);
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(1f, 0f, 8f);
        // Arm is a child of Body, so the loop moves Body alone and the arm's bounds must follow
        // its parent.
        Box("Arm", new Vector3(1f, 0.5f, 8f), new Vector3(0.2f, 0.6f, 0.2f), body.Transform);
        var path = new (Vector3 Walker, Vector3 Body, bool WalkerSeen, bool ArmSeen)[]
        {
            (new Vector3(0f, 0f, 8f), new Vector3(1f, 0f, 8f), true, true),
            (new Vector3(0f, 0f, -8f), new Vector3(1f, 0f, 8f), false, true),
            (new Vector3(0f, 0f, -8f), new Vector3(40f, 0f, 8f), false, false),
            (new Vector3(0f, 0f, 8f), new Vector3(40f, 0f, 8f), true, false),
            (new Vector3(0f, 0f, 8f), new Vector3(-1f, 0f, 6f), true, true),
        };
        foreach (var (walkerAt, bodyAt, walkerSeen, armSeen) in path)
        {
            walker.Transform.Position = walkerAt;
            body.Transform.Position = bodyAt;
            _engine.Step(0.02f);
            Assert.Equal(walkerSeen, backend.Drawn.Contains("Walker"));
            Assert.Equal(armSeen, backend.Drawn.Contains("Arm"));
            // Both boxes count when out of view, as in the third row, where the total is 2. Body
            // has no renderer and adds nothing.
            Assert.Equal((walkerSeen ? 0 : 1) + (armSeen ? 0 : 1), RenderSystem.Of(_engine).LastFrameStats.Culled);
        }
    }

    /// <summary>Names the materials of what each frame's cameras drew.</summary>
    private sealed class FrameLog : IRenderBackend
    {
        public HashSet<string> Drawn { get; } = new();
        public IDrawSurface Surface { get; } = new RecordingDrawSurface();
        /// <summary>
        /// Clearing here limits the set to the latest step; otherwise a box seen once would seem
        /// drawn in later frames.
        /// </summary>
        public void BeginFrame(Color clear) => Drawn.Clear();

        public void DrawCamera(CameraFrame frame)
        {
            // Reads the opaque list alone, which is enough because the boxes use the Standard
            // shader.
            foreach (var d in frame.Opaque) Drawn.Add(d.Material.Name);
        }

        public void BeginOverlay() { }
        public void EndOverlay() { }
        public void EndFrame() { }
        public void CaptureScreen(RenderTexture destination) { }
        public void Blit(Texture source, RenderTexture destination, Material? material, int pass) { }
        public void ReadPixels(Texture source, Texture2D destination) { }
        public bool SupportsFormat(RenderTextureFormat format) => true;
    }
}
