using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using RlUniform = Raylib_cs.ShaderUniformDataType;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Draws a camera frame's meshes with the lighting shader, one instanced call per run of draws that share a mesh and
/// a texture (a run longer than <see cref="PerCall"/> takes more calls). The per-object values (world matrix,
/// colour, emission, unlit flag, texture transform) go in a uniform array the shader indexes by instance, so the
/// meshes' vertex arrays stay as uploaded and no instance buffer has to be kept in step with them. A mesh alone is a
/// run of one, so every mesh goes the same way and batching cannot change a pixel.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    /// <summary>Instances per call: six vectors each in the shader's array, within the smallest uniform space a
    /// vertex shader is promised.</summary>
    public const int PerCall = 32;

    private const int AttributeVec4 = 3;
    private const int ColorAttribute = 3;
    private const int InstanceFloats = 24;

    private readonly GpuResources _gpu;
    private RlShader _shader;
    private Locations _loc;
    private float* _instances;
    private int _capacity;

    public MeshDrawer(GpuResources gpu) => _gpu = gpu;

    /// <summary>Compiles the shader and finds its inputs; false when this device cannot run it.</summary>
    public bool Initialize()
    {
        _shader = RL.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!RL.IsShaderValid(_shader)) return false;
        _loc = new Locations(_shader);
        return _loc.Instances >= 0 && _loc.ViewProjection >= 0;
    }

    /// <summary>Sets the camera's view, lighting and fog for the frame's meshes and lays out their instance values.</summary>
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
        Rlgl.SetUniform(_loc.Texture, &unit, (int)RlUniform.Int, 1);
        // Meshes without vertex colours read the attribute's constant value: white, whatever drew last.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(ColorAttribute, &white, AttributeVec4, 4);

        int count = frame.Opaque.Count + frame.Transparent.Count;
        if (count > _capacity)
        {
            _capacity = Math.Max(count, Math.Max(256, _capacity * 2));
            _instances = (float*)NativeMemory.Realloc(_instances, (nuint)(_capacity * InstanceFloats * sizeof(float)));
        }
        Write(frame.Opaque, 0);
        Write(frame.Transparent, frame.Opaque.Count);
    }

    /// <summary>
    /// Draws <paramref name="run"/> of <paramref name="draws"/>, whose instance values start at
    /// <paramref name="first"/> in the frame's layout (the transparent list follows the opaque one).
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
        for (int done = 0; done < run.Count; done += PerCall)
        {
            int n = Math.Min(PerCall, run.Count - done);
            Rlgl.SetUniform(_loc.Instances, _instances + (first + run.Start + done) * InstanceFloats, (int)RlUniform.Vec4, n * InstanceFloats / 4);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, n);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose()
    {
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        _shader = default;
        NativeMemory.Free(_instances);
        _instances = null;
        _capacity = 0;
    }

    private void Write(List<MeshDraw> draws, int first)
    {
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            float* p = _instances + (first + i) * InstanceFloats;
            // The world matrix's columns are the rows the shader dots a position with.
            var w = d.World;
            p[0] = w.M11; p[1] = w.M21; p[2] = w.M31; p[3] = w.M41;
            p[4] = w.M12; p[5] = w.M22; p[6] = w.M32; p[7] = w.M42;
            p[8] = w.M13; p[9] = w.M23; p[10] = w.M33; p[11] = w.M43;
            var m = d.Material;
            var c = m.Color;
            p[12] = Math.Clamp(c.R, 0f, 1f); p[13] = Math.Clamp(c.G, 0f, 1f); p[14] = Math.Clamp(c.B, 0f, 1f); p[15] = Math.Clamp(c.A, 0f, 1f);
            var e = m.GetColor(Material.EmissionProperty);
            p[16] = e.R; p[17] = e.G; p[18] = e.B; p[19] = m.Shader.Kind == ShaderKind.Unlit ? 1f : 0f;
            var scale = m.MainTextureScale;
            var offset = m.MainTextureOffset;
            p[20] = scale.X; p[21] = scale.Y; p[22] = offset.X; p[23] = offset.Y;
        }
    }

    private void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)RlUniform.Vec3, 1);

    private readonly struct Locations(RlShader s)
    {
        public int ViewProjection { get; } = RL.GetShaderLocation(s, "viewProjection");
        public int Instances { get; } = RL.GetShaderLocation(s, "instances");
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
