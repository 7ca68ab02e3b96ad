/*
 * Keeps raylib copies of engine meshes and textures for the drawing code to look up. Each copy
 * hangs on its engine object's NativeHandle with the version it was made from, and a lookup
 * compares versions (and sizes, for textures) to choose between reuse, an update in place and a
 * rebuild. The lists hold the same copies, so Sweep and Dispose reach them without another draw.
 * Initialize has to run before a lookup that may fall back to White, and the calls belong on the
 * thread that owns the window's graphics context.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvane.Platform.Raylib;

/// <summary>
/// GPU copies of meshes and textures: made on first draw, made again after the engine object changes, and freed
/// when a texture is released or the window closes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<(Texture Owner, GpuTexture Gpu)> _textures = new();

    public RlTexture White { get; private set; }

    public void Initialize()
    {
        var white = new Color32(255, 255, 255, 255);
        White = Upload(new ReadOnlySpan<Color32>(&white, 1), 1, 1);
    }

    public RlMesh Mesh(Mesh mesh)
    {
        // A changed mesh is not patched: its old buffers are unloaded and new ones made, so a
        // handle kept from before the change must not be drawn again.
        if (mesh.NativeHandle is GpuMesh gpu && gpu.Version == mesh.Version) return gpu.Handle;
        if (mesh.NativeHandle is GpuMesh old)
        {
            RL.UnloadMesh(old.Handle);
            _meshes.Remove(old);
        }
        var made = new GpuMesh(UploadMesh(mesh), mesh.Version);
        mesh.NativeHandle = made;
        _meshes.Add(made);
        return made.Handle;
    }

    /// <summary>The GPU texture of any engine texture (the colour buffer for a render texture).</summary>
    public RlTexture Texture(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return White;
            case RenderTexture rt:
                return Target(rt).Texture;
            case Texture2D t2:
                // A released texture draws as white at once, even if Sweep has not freed its GPU
                // copy yet.
                if (t2.IsReleased) return White;
                if (t2.NativeHandle is GpuTexture gpu)
                {
                    if (gpu.Version == t2.Version && gpu.Width == t2.Width && gpu.Height == t2.Height) return gpu.Texture;
                    if (gpu.Width == t2.Width && gpu.Height == t2.Height)
                    {
                        // With the size unchanged the pixels are overwritten in place and the
                        // texture id stays the same. Sampling is applied again because it is only
                        // refreshed when the version differs.
                        fixed (Color32* p = t2.Pixels) RL.UpdateTexture(gpu.Texture, p);
                        ApplySampling(gpu.Texture, t2);
                        gpu.Version = t2.Version;
                        return gpu.Texture;
                    }
                    // UpdateTexture writes at the texture's existing dimensions, so another size
                    // needs a new texture. Free also drops the old list entry, which keeps one
                    // entry per owner.
                    Free(t2);
                }
                var tex = Upload(t2.Pixels, t2.Width, t2.Height);
                ApplySampling(tex, t2);
                var handle = new GpuTexture { Texture = tex, Version = t2.Version, Width = t2.Width, Height = t2.Height };
                t2.NativeHandle = handle;
                _textures.Add((t2, handle));
                return tex;
            default:
                return White;
        }
    }

    public RlRenderTexture Target(RenderTexture rt)
    {
        // Only a handle that has a Target and matches the size is reused. A new version just
        // reapplies filter and wrap, so what was drawn into the target is kept; a resize starts a
        // new target and loses it.
        if (rt.NativeHandle is GpuTexture { Target: { } existing } gpu && gpu.Width == rt.Width && gpu.Height == rt.Height)
        {
            if (gpu.Version != rt.Version)
            {
                ApplySampling(existing.Texture, rt);
                gpu.Version = rt.Version;
            }
            return existing;
        }
        if (rt.NativeHandle is GpuTexture) Free(rt);
        var target = RL.LoadRenderTexture(rt.Width, rt.Height);
        ApplySampling(target.Texture, rt);
        var handle = new GpuTexture { Target = target, Texture = target.Texture, Version = rt.Version, Width = rt.Width, Height = rt.Height };
        rt.NativeHandle = handle;
        _textures.Add((rt, handle));
        return target;
    }

    /// <summary>Frees the GPU copies of released textures.</summary>
    public void Sweep()
    {
        // Walks backwards because RemoveAt shifts later entries down, which would make a forward
        // walk skip the one after each removal.
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Owner.IsReleased) continue;
            Unload(_textures[i].Gpu);
            _textures[i].Owner.NativeHandle = null;
            _textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) RL.UnloadMesh(m.Handle);
        _meshes.Clear();
        foreach (var (owner, gpu) in _textures)
        {
            Unload(gpu);
            // Clearing the handle keeps a later lookup from taking a freed copy for a live one.
            owner.NativeHandle = null;
        }
        _textures.Clear();
        // Id 0 means Initialize never uploaded the white texel, so there is nothing to unload.
        if (White.Id != 0) RL.UnloadTexture(White);
    }

    private void Free(Texture owner)
    {
        // Finds the owner by identity, not equality, so two textures with equal contents cannot
        // free each other's copy.
        int i = _textures.FindIndex(t => ReferenceEquals(t.Owner, owner));
        if (i < 0) return;
        Unload(_textures[i].Gpu);
        _textures.RemoveAt(i);
        owner.NativeHandle = null;
    }

    private static void Unload(GpuTexture gpu)
    {
        // For a render texture, Texture is the target's own colour buffer, which
        // UnloadRenderTexture frees with the framebuffer; unloading both would free it twice.
        if (gpu.Target is { } target) RL.UnloadRenderTexture(target);
        else RL.UnloadTexture(gpu.Texture);
    }

    private static RlTexture Upload(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        fixed (Color32* p = pixels)
        {
            // The image only borrows the pinned pixels for the length of the call, so it must not
            // be passed to UnloadImage, which would free managed memory.
            var image = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }

    private static void ApplySampling(RlTexture texture, Texture owner)
    {
        var filter = owner.FilterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        RL.SetTextureFilter(texture, filter);
        RL.SetTextureWrap(texture, owner.WrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    private static RlMesh UploadMesh(Mesh mesh)
    {
        // Indexed triangles with 16-bit indices; vertex arrays belong to raylib once uploaded (freed by UnloadMesh).
        var m = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.Triangles.Length / 3 };
        // UnloadMesh frees these arrays with raylib's allocator, so they must come from MemAlloc.
        // Four vertices take 48 bytes of positions, 48 of normals and 32 of texture coordinates.
        m.Vertices = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X;
            m.Vertices[i * 3 + 1] = v[i].Y;
            m.Vertices[i * 3 + 2] = v[i].Z;
            // A mesh with too few normals or texture coordinates still fills its arrays: missing
            // normals point up and missing coordinates are zero.
            var ni = i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[i * 3] = ni.X;
            m.Normals[i * 3 + 1] = ni.Y;
            m.Normals[i * 3 + 2] = ni.Z;
            var ti = i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = ti.X;
            m.TexCoords[i * 2 + 1] = ti.Y;
        }
        var colors = mesh.Colors;
        // Colours count only when there is one per vertex. Otherwise the pointer stays null, no
        // colour buffer is made, and the shader reads the constant white that MeshDrawer.Begin
        // sets.
        if (colors.Length == v.Length)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(v.Length * 4));
            fixed (Color32* c = colors) Buffer.MemoryCopy(c, m.Colors, v.Length * 4, v.Length * 4);
        }
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i++) m.Indices[i] = (ushort)t[i];
        // Passed by reference because the upload writes the vertex array and buffer ids into m,
        // and MeshDrawer binds that vertex array id. False asks for static buffers.
        RL.UploadMesh(ref m, false);
        return m;
    }

    private sealed class GpuMesh(RlMesh handle, int version)
    {
        public RlMesh Handle { get; } = handle;
        public int Version { get; } = version;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        /// <summary>
        /// Set only for render textures; Target tests it before reuse and Unload uses it to pick
        /// the matching free call.
        /// </summary>
        public RlRenderTexture? Target;
        public int Version;
        public int Width;
        public int Height;
    }
}
