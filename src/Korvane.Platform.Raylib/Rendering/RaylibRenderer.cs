using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlBlend = Raylib_cs.BlendMode;
using RlRectangle = Raylib_cs.Rectangle;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlUniform = Raylib_cs.ShaderUniformDataType;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Draws the render system's frames with raylib. The world is left-handed; for OpenGL the view flips z, so
/// triangles whose front faces the viewer come out clockwise on screen and the back faces culled are GL's front ones.
/// Meshes draw with the lighting shader (sun, sky and ground ambient, fog), one instanced call per run of meshes that
/// share a mesh and a texture: opaque ones first, then transparent ones far to near, then generated geometry
/// (particles, lines, trails, decals) blended without depth writes. Below a render scale of one, the cameras that draw
/// to the screen draw into a smaller picture of the scene, stretched over the screen before the interface is drawn on
/// it at the screen's own size. Each picture is cleared once a frame, and not at all where what is drawn first covers
/// it anyway: on a software display every clear is a pass over each pixel.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int Triangles = 0x0004;

    private readonly GpuResources _gpu = new();
    private readonly FontAtlas _fonts = new();
    private readonly RaylibDrawSurface _surface;
    private readonly MeshDrawer _meshes;
    private RlShader _copy;
    private RlShader _blurDown;
    private RlShader _blurUp;
    private (int HalfPixel, int Radius) _downLoc, _upLoc;
    private bool _initialized;
    private RlRenderTexture _scene;
    private bool _sceneOpen;
    private Raylib_cs.TextureFilter? _sceneFilter;
    private bool _screenUncleared;
    private Color _clear;
    private float _renderScale = 1f;

    public RaylibRenderer()
    {
        _surface = new RaylibDrawSurface(_gpu, _fonts);
        _meshes = new MeshDrawer(_gpu);
    }

    public IDrawSurface Surface => _surface;

    /// <summary>Share of the screen's width and height the cameras drawing to the screen draw at (0.25 to 1).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Whether the device that draws rasterizes on the processor.</summary>
    public bool SoftwareDisplay { get; private set; }

    /// <summary>The size of the scene's picture in the last frame drawn below full scale; zero at full scale.</summary>
    public (int Width, int Height) ScenePictureSize => _scene.Id != 0 ? (_scene.Texture.Width, _scene.Texture.Height) : (0, 0);

    /// <summary>Loads the shaders; call once the window exists.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        // Rasterized on worker threads while the shaders compile and the game loads, so the first frame only uploads
        // them; a shipped face that is missing fails its task and is reported where text is first drawn.
        _fonts.Prepare(Font.Default);
        _fonts.Prepare(Font.DefaultBold);
        _gpu.Initialize();
        bool meshes = _meshes.Initialize();
        _copy = RL.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.CopyFragment);
        _blurDown = RL.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.BlurDownFragment);
        _blurUp = RL.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.BlurUpFragment);
        _initialized = true;
        if (!meshes || !RL.IsShaderValid(_copy) || !RL.IsShaderValid(_blurDown) || !RL.IsShaderValid(_blurUp))
            throw new InvalidOperationException("The renderer's shaders did not compile on this device.");
        _downLoc = (RL.GetShaderLocation(_blurDown, "halfPixel"), RL.GetShaderLocation(_blurDown, "radius"));
        _upLoc = (RL.GetShaderLocation(_blurUp, "halfPixel"), RL.GetShaderLocation(_blurUp, "radius"));
        SoftwareDisplay = NativeGl.IsSoftware(NativeGl.Renderer());
    }

    public void BeginFrame(Color clear)
    {
        _clear = clear;
        RL.BeginDrawing();
        _screenUncleared = true;
    }

    public void DrawCamera(CameraFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        bool toTarget = frame.Target is not null;
        bool scaled = !toTarget && SizeScene();
        var r = frame.PixelRect;
        int screenWidth = Math.Max(1, RL.GetRenderWidth()), screenHeight = Math.Max(1, RL.GetRenderHeight());
        if (scaled)
        {
            float sx = (float)_scene.Texture.Width / screenWidth, sy = (float)_scene.Texture.Height / screenHeight;
            r = new Rect(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
        }
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = Math.Max(1, (int)MathF.Round(r.Width)), h = Math.Max(1, (int)MathF.Round(r.Height));
        var (targetWidth, targetHeight) = toTarget ? (frame.Target!.Width, frame.Target.Height)
            : scaled ? (_scene.Texture.Width, _scene.Texture.Height) : (screenWidth, screenHeight);
        bool whole = x <= 0 && y <= 0 && x + w >= targetWidth && y + h >= targetHeight;
        bool clearsAll = whole && frame.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        if (toTarget) RL.BeginTextureMode(_gpu.Target(frame.Target!));
        else if (scaled) OpenScene(clearsAll);
        else if (clearsAll) _screenUncleared = false;
        else ClearScreen();
        Rlgl.Viewport(x, y, w, h);
        Clear(frame, x, y, w, h, whole);

        var view = frame.View * Matrix4x4.CreateScale(1, 1, -1);
        var projection = GlProjection(frame.Lens);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();

        DrawMeshes(frame, view * projection);
        DrawBatches(frame.Batches);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (toTarget || scaled) RL.EndTextureMode();
        else Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>Below full scale, sizes the scene's picture to the scale; false at full scale.</summary>
    private bool SizeScene()
    {
        if (_renderScale >= 0.999f)
        {
            if (_scene.Id != 0)
            {
                RL.UnloadRenderTexture(_scene);
                _scene = default;
            }
            return false;
        }
        int screenWidth = RL.GetRenderWidth(), screenHeight = RL.GetRenderHeight();
        int width = Math.Max(1, (int)MathF.Round(screenWidth * _renderScale));
        int height = Math.Max(1, (int)MathF.Round(screenHeight * _renderScale));
        if (_scene.Id == 0 || _scene.Texture.Width != width || _scene.Texture.Height != height)
        {
            if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
            _scene = RL.LoadRenderTexture(width, height);
            // Stretched with filtering, a repeating picture would blend each edge of the window with the opposite one.
            RL.SetTextureWrap(_scene.Texture, Raylib_cs.TextureWrap.Clamp);
            _sceneOpen = false;
            _sceneFilter = null;
        }
        // Two screen sizes can round to one picture size, and only one of them may be a whole multiple of it.
        var filter = StretchFilter(width, height, screenWidth, screenHeight);
        if (_sceneFilter != filter)
        {
            RL.SetTextureFilter(_scene.Texture, filter);
            _sceneFilter = filter;
        }
        return true;
    }

    /// <summary>
    /// A picture a whole number of times smaller than the screen each way, by the same number, is stretched sharp: each
    /// of its pixels covers an even square of the screen's, as drawing at that size shows it, and filtering would only
    /// blur it at a cost of some 40 % more processor time per screen pixel on a software display. Any other size is
    /// filtered, or its pixels would come out of uneven sizes.
    /// </summary>
    internal static Raylib_cs.TextureFilter StretchFilter(int width, int height, int screenWidth, int screenHeight)
    {
        bool whole = width > 0 && height > 0 && screenWidth % width == 0 && screenHeight % height == 0
            && screenWidth / width == screenHeight / height;
        return whole ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
    }

    /// <summary>
    /// Binds the scene's picture for a camera drawing to the screen; at the frame's first such camera it is cleared
    /// like the screen, unless that camera clears all of it itself.
    /// </summary>
    private void OpenScene(bool cameraClearsAll)
    {
        RL.BeginTextureMode(_scene);
        if (_sceneOpen) return;
        _sceneOpen = true;
        if (cameraClearsAll) return;
        var c = _clear.ToRl();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        NativeGl.Clear(NativeGl.ColorBuffer | NativeGl.DepthBuffer);
    }

    /// <summary>Clears the screen if nothing has covered it yet this frame.</summary>
    private void ClearScreen()
    {
        if (!_screenUncleared) return;
        _screenUncleared = false;
        Rlgl.DrawRenderBatchActive();
        var c = _clear.ToRl();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        NativeGl.Clear(NativeGl.ColorBuffer | NativeGl.DepthBuffer);
    }

    /// <summary>
    /// Stretches the scene's picture, when one was drawn this frame, over the whole screen, replacing it (so the
    /// screen needs no clear of its own: the interface drawn over it does not test depth); otherwise clears the screen.
    /// </summary>
    private void ShowScene()
    {
        if (!_sceneOpen)
        {
            ClearScreen();
            return;
        }
        _sceneOpen = false;
        _screenUncleared = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(_copy);
        // A negative height reads the render texture (stored bottom row first) upright.
        RL.DrawTexturePro(_scene.Texture, new RlRectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height),
            new RlRectangle(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>2D triangles come in either winding (interface meshes are built y up), so overlays draw without culling.</summary>
    public void BeginOverlay()
    {
        ShowScene();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndOverlay()
    {
        _surface.Reset();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame()
    {
        ShowScene();
        RL.EndDrawing();
        _gpu.Sweep();
    }

    public void CaptureScreen(RenderTexture destination)
    {
        ShowScene();
        Rlgl.DrawRenderBatchActive();
        var target = _gpu.Target(destination);
        Rlgl.BindFramebuffer(0x8CA8, 0);
        Rlgl.BindFramebuffer(0x8CA9, target.Id);
        NativeGl.BlitFramebuffer(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight(), 0, 0, destination.Width, destination.Height, 0x4000);
        Rlgl.BindFramebuffer(0x8D40, 0);
    }

    public void Blit(Texture source, RenderTexture destination, Material? mat, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        var src = _gpu.Texture(source);
        var dst = _gpu.Target(destination);
        RL.BeginTextureMode(dst);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        bool blur = mat?.Shader.Kind == ShaderKind.Blur;
        var tint = blur || mat is null ? Color.White : mat.Color;
        if (blur)
        {
            var shader = pass == 0 ? _blurDown : _blurUp;
            var l = pass == 0 ? _downLoc : _upLoc;
            var half = new Vector2(0.5f / src.Width, 0.5f / src.Height);
            float radius = mat!.HasProperty("_BlurRadius") ? Math.Max(mat.GetFloat("_BlurRadius"), 0f) : 1f;
            RL.BeginShaderMode(shader);
            RL.SetShaderValue(shader, l.HalfPixel, &half, RlUniform.Vec2);
            RL.SetShaderValue(shader, l.Radius, &radius, RlUniform.Float);
        }
        // A negative height reads a render texture (stored bottom row first) upright.
        var sourceRect = source is RenderTexture
            ? new RlRectangle(0, 0, src.Width, -src.Height)
            : new RlRectangle(0, 0, src.Width, src.Height);
        RL.DrawTexturePro(src, sourceRect, new RlRectangle(0, 0, destination.Width, destination.Height), Vector2.Zero, 0, tint.ToRl());
        if (blur) RL.EndShaderMode();
        RL.EndTextureMode();
    }

    public void ReadPixels(Texture source, Texture2D destination)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(_gpu.Texture(source));
        try
        {
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // GPU textures of render targets hold the bottom row first.
            if (source is RenderTexture) RL.ImageFlipVertical(ref image);
            if (image.Width != destination.Width || image.Height != destination.Height) destination.Resize(image.Width, image.Height);
            destination.SetPixels(new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public bool SupportsFormat(RenderTextureFormat format) => format == RenderTextureFormat.ARGB32;

    public void Dispose()
    {
        if (!_initialized) return;
        _fonts.Dispose();
        _meshes.Dispose();
        if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
        _scene = default;
        _gpu.Dispose();
        RL.UnloadShader(_copy);
        RL.UnloadShader(_blurDown);
        RL.UnloadShader(_blurUp);
        _initialized = false;
    }

    /// <summary>Clears the camera's rectangle (<paramref name="whole"/> when it covers all of the bound picture).</summary>
    private static void Clear(CameraFrame frame, int x, int y, int w, int h, bool whole)
    {
        if (frame.ClearFlags == CameraClearFlags.Nothing) return;
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (frame.ClearFlags == CameraClearFlags.Depth)
        {
            NativeGl.Clear(NativeGl.DepthBuffer);
        }
        else
        {
            var c = frame.BackgroundColor.ToRl();
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            NativeGl.Clear(NativeGl.ColorBuffer | NativeGl.DepthBuffer);
        }
        if (!whole) Rlgl.DisableScissorTest();
    }

    /// <summary>OpenGL projection (camera looking along −z, depth −1..1) for the lens, row-vector form.</summary>
    private static Matrix4x4 GlProjection(CameraLens lens)
    {
        var s = CameraMath.ProjectionScale(lens);
        float n = lens.Near, f = Math.Max(lens.Far, lens.Near + 1e-3f);
        if (lens.Orthographic)
            return new Matrix4x4(
                s.X, 0, 0, 0,
                0, s.Y, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        return new Matrix4x4(
            s.X, 0, 0, 0,
            0, s.Y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>
    /// Opaque runs first, then transparent runs far to near without depth writes, each in its material's blend mode.
    /// </summary>
    private void DrawMeshes(CameraFrame frame, in Matrix4x4 viewProjection)
    {
        if (frame.Opaque.Count + frame.Transparent.Count == 0) return;
        _meshes.Begin(frame, viewProjection);
        foreach (var run in frame.OpaqueRuns) _meshes.Draw(frame.Opaque, run, 0);
        if (frame.TransparentRuns.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var run in frame.TransparentRuns)
            {
                var blend = frame.Transparent[run.Start].Material.Shader.Blend;
                RL.BeginBlendMode(blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
                _meshes.Draw(frame.Transparent, run, frame.Opaque.Count);
            }
            RL.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        _meshes.End();
    }

    /// <summary>
    /// Generated geometry, far to near. Neighbouring batches that blend alike go into one immediate-mode batch (the
    /// texture changes inside it split its draws by themselves); a change of blend mode flushes.
    /// </summary>
    private void DrawBatches(List<GeometryBatch> batches)
    {
        if (batches.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var blend = (BlendMode)(-1);
        foreach (var b in batches)
        {
            if (b.Blend != blend)
            {
                blend = b.Blend;
                RL.BeginBlendMode(blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            }
            var tex = _gpu.Texture(b.Texture);
            var verts = b.Vertices;
            for (int start = 0; start < verts.Count; start += 3000)
            {
                int count = Math.Min(3000, verts.Count - start);
                Rlgl.CheckRenderBatchLimit(count);
                // A texture change opens a draw that may not be of triangles yet, and a Begin that changes the
                // primitive mode puts the default texture back: set it on both sides.
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(Triangles);
                Rlgl.SetTexture(tex.Id);
                for (int i = start; i < start + count; i++)
                {
                    var v = verts[i];
                    var c = v.Color.ToRl();
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                    Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
