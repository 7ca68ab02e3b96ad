using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Draws a camera frame's meshes with the lighting shader, one instanced call per run of draws that share a mesh and
/// a texture: the per-object values (world and normal matrices, colour, emission, unlit flag, texture transform) are
/// written for the whole frame into one instance buffer, uploaded once, and each run reads its own stretch of it.
/// A mesh alone is a run of one, so every mesh goes the same way and batching cannot change a pixel.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    private const int FloatType = 0x1406;
    private const int AttributeVec4 = 3;
    private const int ColorAttribute = 3;

    // Per instance: world matrix (16 floats), normal matrix as three padded columns (12), colour (4), emission with
    // the unlit flag (4), texture scale and offset (4).
    private const int InstanceFloats = 40;
    private const int Stride = InstanceFloats * sizeof(float);

    private static readonly (string Name, int Columns, int Size, int Offset)[] InstanceAttributes =
    [
        ("instanceModel", 4, 4, 0),
        ("instanceNormal", 3, 3, 16),
        ("instanceColor", 1, 4, 28),
        ("instanceEmission", 1, 4, 32),
        ("instanceUv", 1, 4, 36),
    ];

    private readonly GpuResources _gpu;
    private const int Slots = 10;

    private readonly uint[] _slots = new uint[Slots];
    private readonly int[] _slotSizes = new int[Slots];
    private readonly int[] _slotOffsets = new int[Slots];
    private RlShader _shader;
    private Locations _loc;
    private int _slotCount;
    private float* _instances;
    private int _capacity;
    private uint _buffer;
    private int _bufferBytes;

    public MeshDrawer(GpuResources gpu) => _gpu = gpu;

    /// <summary>Compiles the shader and finds its inputs; false when this device cannot run it.</summary>
    public bool Initialize()
    {
        _shader = RL.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!RL.IsShaderValid(_shader)) return false;
        _loc = new Locations(_shader);
        _slotCount = 0;
        foreach (var (name, columns, size, offset) in InstanceAttributes)
        {
            int at = RL.GetShaderLocationAttrib(_shader, name);
            if (at < 0) return false;
            for (int c = 0; c < columns; c++)
            {
                _slots[_slotCount] = (uint)(at + c);
                _slotSizes[_slotCount] = size;
                _slotOffsets[_slotCount] = (offset + c * 4) * sizeof(float);
                _slotCount++;
            }
        }
        return true;
    }

    /// <summary>Sets the camera's view, lighting and fog for the frame's meshes and uploads their instance values.</summary>
    public void Begin(CameraFrame frame, in Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_loc.ViewProjection, Matrix4x4.Transpose(viewProjection));
        var l = frame.Lighting;
        SetVec3(_loc.SunDirection, Vector3.Normalize(l.SunDirection));
        SetVec3(_loc.SunColor, l.SunColor.Rgb());
        SetVec3(_loc.SkyColor, l.AmbientSky.Rgb());
        SetVec3(_loc.GroundColor, l.AmbientGround.Rgb());
        SetVec3(_loc.CameraPosition, frame.Position);
        SetVec3(_loc.FogRange, new Vector3(l.FogStart, l.FogEnd, l.Fog ? 1 : 0));
        SetVec3(_loc.FogColor, l.FogColor.Rgb());
        int unit = 0;
        Rlgl.SetUniform(_loc.Texture, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        // Meshes without vertex colours read the attribute's constant value: white, whatever drew last.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(ColorAttribute, &white, AttributeVec4, 4);

        int count = frame.Opaque.Count + frame.Transparent.Count;
        if (count == 0) return;
        Reserve(count);
        Write(frame.Opaque, 0);
        Write(frame.Transparent, frame.Opaque.Count);
        Rlgl.UpdateVertexBuffer(_buffer, _instances, count * Stride, 0);
    }

    /// <summary>
    /// Draws <paramref name="run"/> of <paramref name="draws"/>, whose instance values start at
    /// <paramref name="first"/> in the uploaded buffer (the transparent list follows the opaque one).
    /// </summary>
    public void Draw(List<MeshDraw> draws, DrawRun run, int first)
    {
        var d = draws[run.Start];
        var mesh = _gpu.Mesh(d.Mesh);
        if (mesh.TriangleCount == 0) return;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_gpu.Texture(d.Texture).Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        int start = (first + run.Start) * Stride;
        for (int i = 0; i < _slotCount; i++)
        {
            Rlgl.SetVertexAttribute(_slots[i], _slotSizes[i], FloatType, false, Stride, start + _slotOffsets[i]);
            Rlgl.EnableVertexAttribute(_slots[i]);
            Rlgl.SetVertexAttributeDivisor(_slots[i], 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, run.Count);
        // The mesh's vertex array keeps no pointer into the instance buffer, which may be replaced by a larger one.
        for (int i = 0; i < _slotCount; i++) Rlgl.DisableVertexAttribute(_slots[i]);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        _shader = default;
        NativeMemory.Free(_instances);
        _instances = null;
        _capacity = 0;
    }

    private void Reserve(int count)
    {
        if (count > _capacity)
        {
            _capacity = Math.Max(count, Math.Max(256, _capacity * 2));
            _instances = (float*)NativeMemory.Realloc(_instances, (nuint)(_capacity * Stride));
        }
        int bytes = _capacity * Stride;
        if (bytes <= _bufferBytes) return;
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        _bufferBytes = bytes;
    }

    private void Write(List<MeshDraw> draws, int first)
    {
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            float* p = _instances + (first + i) * InstanceFloats;
            var w = d.World;
            *(Matrix4x4*)p = w;
            // Normals go through the inverse transpose, so scaled parts stay lit as their faces point. A matrix without
            // an inverse (a part scaled to nothing) draws nothing anyway.
            if (!Matrix4x4.Invert(w, out var inv)) inv = w;
            p[16] = inv.M11; p[17] = inv.M21; p[18] = inv.M31; p[19] = 0f;
            p[20] = inv.M12; p[21] = inv.M22; p[22] = inv.M32; p[23] = 0f;
            p[24] = inv.M13; p[25] = inv.M23; p[26] = inv.M33; p[27] = 0f;
            var m = d.Material;
            var c = m.Color;
            p[28] = Math.Clamp(c.R, 0f, 1f); p[29] = Math.Clamp(c.G, 0f, 1f); p[30] = Math.Clamp(c.B, 0f, 1f); p[31] = Math.Clamp(c.A, 0f, 1f);
            var e = m.GetColor(Material.EmissionProperty);
            p[32] = e.R; p[33] = e.G; p[34] = e.B; p[35] = m.Shader.Kind == ShaderKind.Unlit ? 1f : 0f;
            var scale = m.MainTextureScale;
            var offset = m.MainTextureOffset;
            p[36] = scale.X; p[37] = scale.Y; p[38] = offset.X; p[39] = offset.Y;
        }
    }

    private void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);

    private readonly struct Locations(RlShader s)
    {
        public int ViewProjection { get; } = RL.GetShaderLocation(s, "viewProjection");
        public int Texture { get; } = RL.GetShaderLocation(s, "texture0");
        public int SunDirection { get; } = RL.GetShaderLocation(s, "sunDirection");
        public int SunColor { get; } = RL.GetShaderLocation(s, "sunColor");
        public int SkyColor { get; } = RL.GetShaderLocation(s, "skyColor");
        public int GroundColor { get; } = RL.GetShaderLocation(s, "groundColor");
        public int CameraPosition { get; } = RL.GetShaderLocation(s, "cameraPosition");
        public int FogRange { get; } = RL.GetShaderLocation(s, "fogRange");
        public int FogColor { get; } = RL.GetShaderLocation(s, "fogColor");
    }
}
