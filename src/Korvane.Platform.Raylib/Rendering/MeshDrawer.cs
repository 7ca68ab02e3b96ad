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
/// run of one, so every mesh goes the same way and batching cannot change a pixel. Runs without a texture draw with
/// the shader's untextured build, which skips the sample of the white stand-in and so gives the same pixels.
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
    private Program _textured;
    private Program _plain;
    private float* _instances;
    private int _capacity;

    public MeshDrawer(GpuResources gpu) => _gpu = gpu;

    /// <summary>Compiles the shader and finds its inputs; false when this device cannot run it.</summary>
    public bool Initialize()
    {
        _textured = Program.Load(textured: true);
        _plain = Program.Load(textured: false);
        return _textured.Valid && _plain.Valid;
    }

    /// <summary>Sets the camera's view, lighting and fog for the frame's meshes and lays out their instance values.</summary>
    public void Begin(CameraFrame frame, in Matrix4x4 viewProjection)
    {
        _plain.Set(frame, viewProjection);
        _textured.Set(frame, viewProjection);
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
        var program = d.Texture is null ? _plain : _textured;
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_gpu.Texture(d.Texture).Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (int done = 0; done < run.Count; done += PerCall)
        {
            int n = Math.Min(PerCall, run.Count - done);
            Rlgl.SetUniform(program.Instances, _instances + (first + run.Start + done) * InstanceFloats, (int)RlUniform.Vec4, n * InstanceFloats / 4);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, n);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose()
    {
        _textured.Unload();
        _plain.Unload();
        _textured = default;
        _plain = default;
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

    /// <summary>One build of the lighting shader and where its inputs are.</summary>
    private readonly struct Program
    {
        private Program(RlShader s)
        {
            Shader = s;
            ViewProjection = RL.GetShaderLocation(s, "viewProjection");
            Instances = RL.GetShaderLocation(s, "instances");
            Texture = RL.GetShaderLocation(s, "texture0");
            SunDirection = RL.GetShaderLocation(s, "sunDirection");
            SunColor = RL.GetShaderLocation(s, "sunColor");
            SkyColor = RL.GetShaderLocation(s, "skyColor");
            GroundColor = RL.GetShaderLocation(s, "groundColor");
            CameraPosition = RL.GetShaderLocation(s, "cameraPosition");
            FogRange = RL.GetShaderLocation(s, "fogRange");
            FogColor = RL.GetShaderLocation(s, "fogColor");
        }

        public RlShader Shader { get; }
        public int ViewProjection { get; }
        public int Instances { get; }
        public int Texture { get; }
        public int SunDirection { get; }
        public int SunColor { get; }
        public int SkyColor { get; }
        public int GroundColor { get; }
        public int CameraPosition { get; }
        public int FogRange { get; }
        public int FogColor { get; }

        public bool Valid => Shader.Id != 0 && Instances >= 0 && ViewProjection >= 0;

        public static Program Load(bool textured)
        {
            var s = RL.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment(textured));
            return RL.IsShaderValid(s) ? new Program(s) : default;
        }

        public void Set(CameraFrame frame, in Matrix4x4 viewProjection)
        {
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniformMatrix(ViewProjection, Matrix4x4.Transpose(viewProjection));
            var l = frame.Lighting;
            SetVec3(SunDirection, Vector3.Normalize(l.SunDirection));
            SetVec3(SunColor, l.SunColor.Rgb());
            SetVec3(SkyColor, l.AmbientSky.Rgb());
            SetVec3(GroundColor, l.AmbientGround.Rgb());
            SetVec3(CameraPosition, frame.Position);
            SetVec3(FogRange, new Vector3(l.FogStart, l.FogEnd, l.Fog ? 1 : 0));
            SetVec3(FogColor, l.FogColor.Rgb());
            int unit = 0;
            if (Texture >= 0) Rlgl.SetUniform(Texture, &unit, (int)RlUniform.Int, 1);
        }

        public void Unload()
        {
            if (Shader.Id != 0) RL.UnloadShader(Shader);
        }

        private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)RlUniform.Vec3, 1);
    }
}
