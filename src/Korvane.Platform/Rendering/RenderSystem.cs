using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Platform;

/// <summary>
/// Draws the world and the 2D overlays. In the late stage it moves particles and trails on (headless too, so their
/// state is the same everywhere). In the drawing stage, with a backend, it draws every enabled camera in depth
/// order (those with a target texture first) with what each sees, then the registered overlays by sort order, then
/// the immediate-mode pass; the frame is shown at the end of the frame, after end-of-frame routines, so they can
/// capture the finished picture. Without a backend nothing is drawn and every call is still valid.
/// </summary>
[ExecutionOrder(SystemOrder.Render)]
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _drawOrder = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Renderer> _simulated = new();
    private readonly List<Light> _lights = new();
    private readonly List<IScreenOverlay> _overlays = new();
    private readonly List<IScreenOverlay> _overlayOrder = new();
    private readonly List<GeometryBatch> _batchPool = new();
    private readonly CameraFrame _frame = new();
    private readonly Comparison<DrawRun> _nearestRunFirst;
    private int _batchesUsed;
    private bool _frameOpen;
    private double _drawSeconds;
    private StageTimer _presentTimer;

    private static readonly Comparison<Camera> CameraOrder = (a, b) =>
    {
        int ta = a.TargetTexture is null ? 1 : 0, tb = b.TargetTexture is null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
    };

    // Meshes that share a mesh and a texture end up next to each other, so each such group is one draw call; near
    // ones first inside a group, so the depth test rejects more of what lies behind. Distinct meshes whose hashes
    // collide may interleave: that only splits their group.
    private static readonly Comparison<MeshDraw> ByMeshAndTexture = (a, b) =>
    {
        int c = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        if (c != 0) return c;
        c = RuntimeHelpers.GetHashCode(a.Texture).CompareTo(RuntimeHelpers.GetHashCode(b.Texture));
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    };

    private static readonly Comparison<MeshDraw> FarToNear = (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.SortingOrder.CompareTo(b.SortingOrder);
    };

    private static readonly Comparison<GeometryBatch> BatchesFarToNear = (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.SortingOrder.CompareTo(b.SortingOrder);
    };

    public RenderSystem(IRenderBackend? backend = null)
    {
        Backend = backend;
        _nearestRunFirst = NearestRunFirst;
    }

    /// <summary>The engine's render system, added (headless) on first use.</summary>
    public static RenderSystem Of(Engine engine) => engine.GetSystem<RenderSystem>() ?? engine.AddSystem(new RenderSystem());

    public IRenderBackend? Backend { get; set; }
    public bool Headless => Backend is null;

    /// <summary>The screen surface while the frame is open (overlays and the immediate pass draw on it); none headless.</summary>
    public IDrawSurface? Surface => _frameOpen ? Backend?.Surface : null;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public Camera? RenderingCamera { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The directional light the scene is lit by: the oldest enabled one.</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>Meshes and batches drawn and renderers culled in the last drawn frame, over all cameras.</summary>
    public RenderStats LastFrameStats { get; private set; }

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Renderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        if (r.IsSimulated) _simulated.Add(r);
    }

    internal void Remove(Renderer r)
    {
        _renderers.Remove(r);
        _simulated.Remove(r);
    }

    protected internal override void LateStage()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < _simulated.Count; i++) _simulated[i].Simulate(dt);
    }

    protected internal override void DrawStage()
    {
        var backend = Backend;
        if (backend is null) return;
        var timer = StageTimer.Start();
        var stats = new RenderStats();
        backend.BeginFrame(Color.Black);
        _frameOpen = true;

        _drawOrder.Clear();
        _drawOrder.AddRange(_cameras);
        StableSort(_drawOrder, CameraOrder);
        foreach (var camera in _drawOrder)
        {
            if (!camera.IsActiveAndEnabled) continue;
            Draw(camera, backend, ref stats);
        }

        backend.BeginOverlay();
        _overlayOrder.Clear();
        _overlayOrder.AddRange(_overlays);
        _overlayOrder.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var overlay in _overlayOrder)
        {
            if (!overlay.OverlayVisible) continue;
            try { overlay.DrawOverlay(backend.Surface); }
            catch (Exception e) { Log.Error(e, LogCategory.Rendering, $"Exception while drawing overlay {overlay}"); }
        }
        Engine.DispatchImmediateDraw();
        backend.EndOverlay();
        LastFrameStats = stats;
        _drawSeconds = timer.Seconds;
        _presentTimer = StageTimer.Start();
    }

    /// <summary>The frame is drawn and about to be shown (screenshots are taken here).</summary>
    public event Action? FrameFinished;

    protected internal override void EndOfFrame()
    {
        if (!_frameOpen) return;
        try { FrameFinished?.Invoke(); }
        catch (Exception e) { Log.Error(e, LogCategory.Rendering, "Exception before showing the frame"); }
        _frameOpen = false;
        Backend?.EndFrame();
        LastDrawSeconds = _drawSeconds + _presentTimer.Seconds;
    }

    /// <summary>Seconds the last frame spent drawing and showing (cameras, overlays, buffer swap).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Draws one camera now; headless its target only counts as drawn.</summary>
    public void RenderNow(Camera camera)
    {
        if (Backend is null)
        {
            camera.TargetTexture?.MarkDrawn();
            return;
        }
        var stats = new RenderStats();
        Draw(camera, Backend, ref stats);
    }

    /// <summary>Gathers what <paramref name="camera"/> sees, sorted for drawing (also headless, for tests and tools).</summary>
    public CameraFrame Gather(Camera camera)
    {
        _batchesUsed = 0;
        var f = _frame;
        f.Camera = camera;
        f.View = camera.ViewMatrix;
        f.Lens = camera.Lens;
        f.Position = camera.Transform.Position;
        f.Rotation = camera.Transform.Rotation;
        f.PixelRect = camera.PixelRect;
        f.Target = camera.TargetTexture;
        f.ClearFlags = camera.ClearFlags;
        f.BackgroundColor = camera.BackgroundColor;
        f.Lighting = camera.Fog ? Lighting() : Lighting() with { Fog = false };
        f.Opaque.Clear();
        f.Transparent.Clear();
        f.OpaqueRuns.Clear();
        f.TransparentRuns.Clear();
        f.Batches.Clear();
        int culled = 0;
        var frustum = new Frustum(f.View * CameraMath.Projection(f.Lens));
        int frameCount = Engine.Time.FrameCount;

        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled || !camera.Sees(r.SceneObject.Layer)) continue;
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds))
            {
                culled++;
                continue;
            }
            float distance = Vector3.Distance(f.Position, bounds.Center);
            if (r is MeshRenderer mr)
            {
                var mesh = mr.Mesh;
                if (mesh is null || mesh.VertexCount == 0) continue;
                var material = mr.SharedMaterial ?? DefaultMaterial;
                var draw = new MeshDraw(mesh, material, material.MainTexture, mr.Transform.LocalToWorld, distance, mr.SortingOrder);
                (material.IsTransparent ? f.Transparent : f.Opaque).Add(draw);
            }
            else if (r is ParticleSystem { RenderMesh.VertexCount: > 0 } meshParticles)
            {
                var material = meshParticles.SharedMaterial ?? DefaultMaterial;
                meshParticles.AddMeshDraws(material, f.Position, material.IsTransparent ? f.Transparent : f.Opaque);
            }
            else
            {
                var batch = RentBatch();
                var material = r.SharedMaterial;
                batch.Texture = material?.MainTexture ?? (r is ParticleSystem ? ParticleTextures.SoftDot : null);
                batch.Blend = material?.Shader.Blend ?? BlendMode.Alpha;
                if (batch.Blend == BlendMode.Opaque) batch.Blend = BlendMode.Alpha;
                batch.Distance = distance;
                batch.SortingOrder = r.SortingOrder;
                r.BuildGeometry(f, batch);
                if (batch.Vertices.Count == 0) continue;
                f.Batches.Add(batch);
            }
            r.MarkVisible(frameCount);
        }
        f.Opaque.Sort(ByMeshAndTexture);
        f.Transparent.Sort(FarToNear);
        f.Batches.Sort(BatchesFarToNear);
        Runs(f.Opaque, f.OpaqueRuns, blendMatters: false);
        // Nearest run first (each run starts with its nearest mesh): the depth test then turns away more of what is
        // drawn later behind it, such as the walls behind the weapon in the hands, before it is shaded.
        f.OpaqueRuns.Sort(_nearestRunFirst);
        Runs(f.Transparent, f.TransparentRuns, blendMatters: true);
        f.Culled = culled;
        return f;
    }

    /// <summary>Splits <paramref name="draws"/> into runs of neighbours that one draw call can take.</summary>
    private static void Runs(List<MeshDraw> draws, List<DrawRun> runs, bool blendMatters)
    {
        runs.Clear();
        int start = 0;
        for (int i = 1; i <= draws.Count; i++)
        {
            if (i < draws.Count && SameCall(draws[start], draws[i], blendMatters)) continue;
            runs.Add(new DrawRun(start, i - start));
            start = i;
        }
    }

    /// <summary>Orders the gathered frame's opaque runs by their first (nearest) mesh.</summary>
    private int NearestRunFirst(DrawRun a, DrawRun b)
    {
        var draws = _frame.Opaque;
        int c = draws[a.Start].Distance.CompareTo(draws[b.Start].Distance);
        return c != 0 ? c : a.Start.CompareTo(b.Start);
    }

    private static bool SameCall(in MeshDraw a, in MeshDraw b, bool blendMatters) =>
        ReferenceEquals(a.Mesh, b.Mesh) && ReferenceEquals(a.Texture, b.Texture) &&
        (!blendMatters || a.Material.Shader.Blend == b.Material.Shader.Blend);

    /// <summary>The material of renderers without one: plain lit white.</summary>
    public Material DefaultMaterial { get; } = new(Shader.Standard) { Name = "Default" };

    private void Draw(Camera camera, IRenderBackend backend, ref RenderStats stats)
    {
        RenderingCamera = camera;
        try
        {
            var f = Gather(camera);
            backend.DrawCamera(f);
            camera.TargetTexture?.MarkDrawn();
            stats = stats with
            {
                Cameras = stats.Cameras + 1,
                Meshes = stats.Meshes + f.Opaque.Count + f.Transparent.Count,
                Batches = stats.Batches + f.Batches.Count,
                Culled = stats.Culled + f.Culled,
                DrawCalls = stats.DrawCalls + f.OpaqueRuns.Count + f.TransparentRuns.Count,
            };
        }
        finally
        {
            RenderingCamera = null;
        }
    }

    private SceneLighting Lighting()
    {
        var settings = RenderSettings.For(Engine);
        Vector3 direction;
        Color color;
        var sun = FirstActiveLight();
        if (sun is not null)
        {
            direction = sun.Direction;
            color = sun.Color * sun.Intensity;
        }
        else
        {
            direction = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
            color = settings.DefaultSunColor;
        }
        color.A = 1f;
        var sky = settings.AmbientSkyColor * settings.AmbientIntensity;
        var ground = settings.AmbientGroundColor * settings.AmbientIntensity;
        return new SceneLighting(direction, color, sky, ground, settings.Fog, settings.FogColor, settings.FogStartDistance, settings.FogEndDistance);
    }

    private Light? FirstActiveLight()
    {
        foreach (var l in _lights)
            if (l.IsActiveAndEnabled) return l;
        return null;
    }

    private GeometryBatch RentBatch()
    {
        if (_batchesUsed == _batchPool.Count) _batchPool.Add(new GeometryBatch());
        var b = _batchPool[_batchesUsed++];
        b.Reset();
        return b;
    }

    private static void StableSort<T>(List<T> list, Comparison<T> comparison)
    {
        // Insertion sort: few cameras, and equal depths keep their registration order.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
