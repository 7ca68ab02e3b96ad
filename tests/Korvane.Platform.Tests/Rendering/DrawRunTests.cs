/*
 * Checks how a camera's gathered meshes are grouped into draw runs, ranges of neighbouring draws
 * that go out as one draw call. The tests place renderers with Put and Paint, let RenderSystem
 * gather a frame for the camera, and read the runs back as material names through Runs. Opaque
 * draws may be reordered to join more meshes, while transparent ones must stay far to near. A last
 * test steps many frames with a do-nothing backend to show that this work allocates no memory.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public sealed class DrawRunTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so this must stay below _engine: the SceneObject
    /// is handed no engine and needs one to exist already.
    /// </summary>
    private readonly Camera _camera = new SceneObject("Eye").AddComponent<Camera>();

    public void Dispose() => _engine.Dispose();

    private static MeshRenderer Put(string name, Mesh mesh, Material material, float x, float z)
    {
        var r = MeshRenderer.Create(name, mesh, material);
        r.Transform.Position = new Vector3(x, 0f, z);
        return r;
    }

    /// <summary>
    /// With no shader given, the material uses Shader.Standard and so lands among the opaque draws.
    /// Each call makes a new material, so meshes that end up in one run still have different
    /// materials.
    /// </summary>
    private static Material Paint(string name, Color color, Texture? texture = null, Shader? shader = null) =>
        new(shader ?? Shader.Standard) { Name = name, Color = color, MainTexture = texture };

    /// <summary>The material names of each run, in drawing order.</summary>
    private static string[] Runs(List<MeshDraw> draws, List<DrawRun> runs) =>
        runs.Select(r => string.Join(" ", draws.GetRange(r.Start, r.Count).Select(d => d.Material.Name).Order(StringComparer.Ordinal))).ToArray();

    [Fact]
    public void Opaque_meshes_sharing_a_mesh_and_texture_are_one_draw_whatever_their_colours_the_nearest_draw_first()
    {
        var box = Meshes.Box(1f);
        var ball = Meshes.Sphere(0.5f);
        // Same shape as the shared box but a separate Mesh object. Runs go by mesh instance, so it
        // gets a run of its own.
        var ownBox = MeshBuilder.Box(Vector3.One).ToMesh("Box");
        var checker = new Texture2D(2, 2);
        Put("red", box, Paint("red", Color.Red), -2f, 6f);
        Put("green", box, Paint("green", Color.Green), 0f, 9f);
        Put("blue", box, Paint("blue", Color.Blue), 2f, 7f);
        Put("ball1", ball, Paint("ball1", Color.White), -1f, 5f);
        Put("ball2", ball, Paint("ball2", Color.White), 1f, 5f);
        Put("own", ownBox, Paint("own", Color.Red), 0f, 12f);
        Put("checked", box, Paint("checked", Color.Red, checker), 3f, 12f);

        // Set before the step, so that the frame drawn in it, whose stats are read below, goes to
        // a backend that needs no graphics device.
        RenderSystem.Of(_engine).Backend = new NullBackend();
        _engine.Step(0.02f);
        var frame = RenderSystem.Of(_engine).Gather(_camera);

        // Drawn by their nearest mesh: the balls at 5 m, the red box of the coloured ones at 6 m, then the own box
        // (12 m) just ahead of the checked one (beside it, so a little further).
        Assert.Equal(
            new[] { "ball1 ball2", "blue green red", "own", "checked" },
            Runs(frame.Opaque, frame.OpaqueRuns));
        // The runs together cover all seven meshes, and no run mixes two meshes, so seven meshes
        // take four draw calls.
        Assert.Equal(7, frame.OpaqueRuns.Sum(r => r.Count));
        Assert.All(frame.OpaqueRuns, r => Assert.All(frame.Opaque.GetRange(r.Start, r.Count), d => Assert.Same(frame.Opaque[r.Start].Mesh, d.Mesh)));
        var stats = RenderSystem.Of(_engine).LastFrameStats;
        Assert.Equal((7, 4), (stats.Meshes, stats.DrawCalls));
    }

    // A glass box far away and one near, with a third transparent mesh halfway between them.
    public static TheoryData<string, bool, bool, string[]> Between => new()
    {
        { "a ball in glass", true, false, ["far", "mid", "near"] },
        { "a third glass box", false, false, ["far mid near"] },
        { "an additive box", false, true, ["far", "mid", "near"] },
    };

    [Theory]
    [MemberData(nameof(Between))]
    public void Transparent_runs_keep_far_to_near_order_and_never_reach_past_another_draw(string between, bool ball, bool additive, string[] expected)
    {
        var box = Meshes.Box(1f);
        var glass = Shader.Find("Transparent")!;
        var tint = new Color(1f, 1f, 1f, 0.5f);
        Put("far", box, Paint("far", tint, shader: glass), 0f, 30f);
        Put("near", box, Paint("near", tint, shader: glass), 0f, 5f);
        // Paint names the material after the test case, so it is renamed to "mid" here to let the
        // cases share the same expected names.
        Put("mid", ball ? Meshes.Sphere(0.5f) : box, Paint(between, tint, shader: additive ? Shader.Find("Particles/Additive") : glass), 1f, 15f)
            .SharedMaterial!.Name = "mid";

        var frame = RenderSystem.Of(_engine).Gather(_camera);

        // Joining "far" and "near" around a middle draw with another mesh or shader would put one
        // of them out of order, so those cases need three runs. When all three share mesh and
        // shader, one run keeps the order by itself.
        Assert.Equal(expected, Runs(frame.Transparent, frame.TransparentRuns));
        for (int i = 1; i < frame.Transparent.Count; i++)
            Assert.True(frame.Transparent[i - 1].Distance >= frame.Transparent[i].Distance, "drawn far to near");
    }

    [Fact]
    public void Gathering_and_batching_frames_allocate_nothing_once_warm()
    {
        var glass = Shader.Find("Transparent")!;
        var movers = new List<Transform>();
        // Sixty things in rows of ten, at depths 4 to 9 since i / 10 is an integer division. A
        // third are spheres, a third the shared box and a third boxes with their own mesh, which
        // cannot join a run; one in five is transparent.
        for (int i = 0; i < 60; i++)
        {
            var mesh = i % 3 == 0 ? Meshes.Sphere(0.5f) : i % 3 == 1 ? Meshes.Box(1f) : MeshBuilder.Box(Vector3.One).ToMesh();
            var r = Put("thing " + i, mesh, Paint("thing " + i, Color.White, shader: i % 5 == 0 ? glass : null), i % 10 - 5f, 4f + i / 10);
            movers.Add(r.Transform);
        }
        RenderSystem.Of(_engine).Backend = new NullBackend();
        int frame = 0;
        long allocated = Allocations.FewestPerRound(() =>
        {
            // The frame counter lives outside the lambda and carries on between rounds, so its
            // parity moves 9 of the 60 things to z = -20 on even frames and back to z = 6 on odd
            // ones. Meshes and materials are made beforehand, so their memory is not counted.
            for (int f = 0; f < 10; f++, frame++)
            {
                // A few things walk out of the view behind the eye and back, so the culled and drawn sets change.
                for (int i = 0; i < movers.Count; i += 7)
                    movers[i].Position = new Vector3(i % 10 - 5f, 0f, frame % 2 == 0 ? -20f : 6f);
                _engine.Step(0.02f);
            }
        });
        Assert.Equal(0, allocated);
        // Fewer draws than meshes shows that batching was really at work in the last frame, so the
        // zero above is not the result of idle frames.
        Assert.True(RenderSystem.Of(_engine).LastFrameStats.DrawCalls < RenderSystem.Of(_engine).LastFrameStats.Meshes);
    }

    /// <summary>
    /// A backend whose drawing methods have empty bodies. They allocate nothing, so an allocation
    /// measured in the test comes from the engine's own work.
    /// </summary>
    private sealed class NullBackend : IRenderBackend
    {
        public IDrawSurface Surface { get; } = new RecordingDrawSurface();
        public void BeginFrame(Color clear) { }
        public void DrawCamera(CameraFrame frame) { }
        public void BeginOverlay() { }
        public void EndOverlay() { }
        public void EndFrame() { }
        public void CaptureScreen(RenderTexture destination) { }
        public void Blit(Texture source, RenderTexture destination, Material? material, int pass) { }
        public void ReadPixels(Texture source, Texture2D destination) { }
        public bool SupportsFormat(RenderTextureFormat format) => true;
    }
}
