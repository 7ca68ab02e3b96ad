/*
 * Tests what the render system gathers for a camera, the order in which it calls a backend during
 * a frame, camera projection, material copying and platform installation. Helpers build cameras
 * and boxes as scene objects, and Gather or Engine.Step then finds them without their being passed
 * in. Frame order is checked through one shared list: the logging backend and the overlays append
 * to it, so a single sequence shows how their calls interleave. Tests that need a different
 * backend must assign it before stepping.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public sealed class RenderSystemTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so cameras and renderers from one test do not
    /// show up in another's counts.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static Camera MakeCamera(string name = "Camera", float depth = 0, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// Without a material the box gets a new Standard one, so boxes made that way do not share a
    /// material instance.
    /// </summary>
    private static MeshRenderer Box(Vector3 at, Material? material = null, int layer = 0)
    {
        var r = MeshRenderer.Create("Box", Meshes.Box(), material ?? new Material(Shader.Standard));
        r.Transform.Position = at;
        r.SceneObject.Layer = layer;
        return r;
    }

    [Fact]
    public void A_camera_sees_what_is_in_its_frustum_and_mask_sorted_for_drawing()
    {
        var cam = MakeCamera();
        // Clears bit 9 and leaves the other bits set, so the camera skips layer 9 and still sees
        // layer 0, the helper's default.
        cam.CullingMask = ~(1 << 9);
        var glass = new Material(Shader.Find("Transparent")!);
        var ahead = Box(new Vector3(0, 0, 10));
        var behind = Box(new Vector3(0, 0, -10));
        var masked = Box(new Vector3(1, 0, 10), layer: 9);
        var nearGlass = Box(new Vector3(0, 0, 5), glass);
        var farGlass = Box(new Vector3(0, 0, 30), glass);
        var hidden = Box(new Vector3(0, 0, 12));
        hidden.SceneObject.SetActive(false);

        var frame = RenderSystem.Of(_engine).Gather(cam);
        Assert.Single(frame.Opaque);
        Assert.Equal(ahead.Transform.LocalToWorld, frame.Opaque[0].World);
        // Transparent draws run from far to near so that nearer glass blends over what is behind
        // it; the boxes were created in the opposite order.
        Assert.Equal(new[] { 30f, 5f }, frame.Transparent.Select(d => MathF.Round(d.Distance)));
        // Three boxes go undrawn, but the count is 1: the box behind the camera is culled by the
        // frustum, while the masked and inactive ones are left out of the count.
        Assert.Equal(1, frame.Culled);
        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(masked.IsVisible);
        _ = nearGlass;
        _ = farGlass;
    }

    [Fact]
    public void Main_camera_is_found_by_tag_and_a_destroyed_one_is_gone()
    {
        MakeCamera("Other");
        var main = MakeCamera("Main", tag: Camera.MainCameraTag);
        Assert.Same(main, Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
        EngineObject.DestroyImmediate(main.SceneObject);
        // DestroyImmediate takes effect without a step, so both the lookup by tag and the camera
        // count change at once.
        Assert.Null(Camera.Main);
        Assert.Equal(1, Camera.AllCamerasCount);
    }

    [Fact]
    public void Cameras_draw_targets_first_then_by_depth_and_the_frame_is_shown_after_end_of_frame_work()
    {
        var backend = new LoggingBackend();
        RenderSystem.Of(_engine).Backend = backend;
        var late = MakeCamera("Late", depth: 5);
        MakeCamera("Early", depth: -1);
        var minimap = MakeCamera("Minimap", depth: 10);
        // Its depth of 10 would place this camera last; having a target texture moves it ahead of
        // those that draw to the screen.
        minimap.TargetTexture = new RenderTexture(128, 128);
        RenderSystem.Of(_engine).AddOverlay(new Overlay(backend, "hud", 1));
        // Added after the hud but with the lower sort order, so it must be drawn first.
        RenderSystem.Of(_engine).AddOverlay(new Overlay(backend, "menu", 0));
        late.SceneObject.AddComponent<Capture>().Log = backend.Log;

        _engine.Step(0.02f);
        // The cameras without a target follow by depth, -1 before 5. The capture falls between the
        // end of the overlays and the end of the frame, so a grabbed image can include the
        // overlays.
        Assert.Equal(new[] { "begin", "camera Minimap", "camera Early", "camera Late", "overlay", "draw menu", "draw hud", "end overlay", "capture", "end" },
            backend.Log);
        Assert.Equal(1, minimap.TargetTexture.ContentVersion);
    }

    [Fact]
    public void World_to_screen_uses_the_viewport_of_the_screen_or_the_target()
    {
        var cam = MakeCamera();
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The viewport is the right half of a 1280 by 720 screen: it starts at 640 and is 640
        // wide, which puts its centre at 640 + 320 = 960.
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(cam.IsInFront(new Vector3(0, 0, 10)));
        Assert.False(cam.IsInFront(new Vector3(0, 0, -1)));
        Assert.False(cam.IsInView(new Vector3(100, 0, 10)));
        Assert.Equal(640f / 720f, cam.Aspect, 4);

        cam.TargetTexture = new RenderTexture(200, 100);
        cam.Rect = new Rect(0, 0, 1, 1);
        var v = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        // X and Y are fractions of the viewport, while Z is the distance ahead in world units.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), v);
        // Screen points are now measured in the target's pixels, so the centre of a 200 wide
        // texture is 100.
        Assert.Equal(100f, cam.WorldToScreenPoint(new Vector3(0, 0, 10)).X, 3);
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void Renderer_material_is_copied_on_first_use_and_clones_share_until_then()
    {
        var shared = new Material(Shader.Standard) { Color = Color.Red };
        var a = Box(Vector3.Zero, shared);
        var b = Box(Vector3.One, shared);
        // Reading Material gives this renderer its own copy and makes that its SharedMaterial, so
        // the blue does not reach b, which still uses the red original.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);

        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        // Cloning does not copy the material. The clone makes its own copy at its first read of
        // Material below, which leaves a blue.
        Assert.Same(a.SharedMaterial, copy.SharedMaterial);
        copy.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, a.Material.Color);
    }

    [Fact]
    public void Platform_systems_install_once_with_input_first()
    {
        using var fresh = new Engine();
        // The call returns the engine, which allows the chaining, and repeating it must be
        // harmless.
        fresh.InstallPlatformSystems().InstallPlatformSystems();
        var input = fresh.GetSystem<InputSystem>();
        Assert.NotNull(input);
        Assert.Same(input, InputSystem.Of(fresh));
        Assert.NotNull(fresh.GetSystem<AnimationSystem>());
        Assert.NotNull(fresh.GetSystem<AudioSystem>());
        // No backend has been assigned to this engine.
        Assert.True(fresh.GetSystem<RenderSystem>()!.Headless);
    }

    private sealed class LoggingBackend : IRenderBackend
    {
        public List<string> Log { get; } = new();
        public IDrawSurface Surface { get; } = new RecordingDrawSurface();
        public void BeginFrame(Color clear) => Log.Add("begin");
        public void DrawCamera(CameraFrame frame) => Log.Add("camera " + frame.Camera.Name);
        public void BeginOverlay() => Log.Add("overlay");
        public void EndOverlay() => Log.Add("end overlay");
        public void EndFrame() => Log.Add("end");
        public void CaptureScreen(RenderTexture destination) => Log.Add("capture");
        public void Blit(Texture source, RenderTexture destination, Material? material, int pass) => Log.Add("blit");
        public void ReadPixels(Texture source, Texture2D destination) => Log.Add("read");
        public bool SupportsFormat(RenderTextureFormat format) => true;
    }

    /// <summary>
    /// Writes to the backend's log and not to the surface, so overlay draws land in the same
    /// sequence as the backend calls.
    /// </summary>
    private sealed class Overlay(LoggingBackend backend, string name, int order) : IScreenOverlay
    {
        public int SortOrder => order;
        public bool OverlayVisible => true;
        public void DrawOverlay(IDrawSurface surface) => backend.Log.Add("draw " + name);
    }

    private sealed class Capture : Component
    {
        public List<string>? Log;

        protected override void OnStarted() => StartRoutine(Grab());

        private System.Collections.IEnumerator Grab()
        {
            // Resumes after the overlays have been drawn and before the backend's EndFrame; the
            // "capture" entry is then logged by the backend's CaptureScreen.
            yield return WaitEndOfFrame.Instance;
            Graphics.CaptureScreen(new RenderTexture(64, 64));
        }
    }
}
