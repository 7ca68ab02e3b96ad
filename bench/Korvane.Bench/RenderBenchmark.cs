/*
 * Times frames drawn in a real window, for one of three scenes picked on the command line. Run
 * parses the arguments and hands over to RunGrid, which builds its own scene of props and walking
 * skeletons, or to RunArena, which plays the game's arena behind an IRenderScene. Both let
 * RaylibHost drive the loop and feed a Measurement from its OnFrame callback, printing after the
 * host returns. The grid is measured from its load on, while the arena is polled each frame until
 * it is ready, and the measurement starts there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Raylib;

namespace Korvane.Bench;

/// <summary>
/// Drawing and animation in the window: 500 lit meshes (a few turning) and 12 walking skeletons with rigid body
/// parts on their bones, at 1280x720 with no frame cap. Needs a display (run under xvfb-run without one).
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "[arena|soldiers] [frames=600] [screenshot.png] [--render-scale S] in the window at 1280x720: 500 meshes and 12 animated skeletons, the offline bot match or 12 walking soldiers in the arena: fps, ms per frame";

    private sealed class Spin : Component
    {
        public float Speed = 45f;

        protected override void OnFrame() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }

    private sealed class Walker : Component
    {
        public float Radius;
        public float Phase;

        /// <summary>
        /// Position comes from the time, not from the last frame, so the circle doesn't drift with
        /// the frame rate. The facing is the tangent (-sin t, cos t), the derivative of the
        /// position. The Speed parameter swings between 0 and 2 to keep the animator blending; it
        /// isn't tied to the ground speed, which is 0.3 times the radius. An Animator must be on
        /// the same object.
        /// </summary>
        protected override void OnFrame()
        {
            float t = Time.TimeSinceStart * 0.3f + Phase;
            var a = GetComponent<Animator>()!;
            a.SetFloat("Speed", 1f + MathF.Sin(t * 2f));
            Transform.Position = new Vector3(MathF.Cos(t) * Radius, 0, MathF.Sin(t) * Radius);
            Transform.Rotation = Quat.LookRotation(new Vector3(-MathF.Sin(t), 0, MathF.Cos(t)));
        }
    }

    public void Run(string[] args)
    {
        float? scale = null;
        int at = Array.IndexOf(args, "--render-scale");
        if (at >= 0 && at + 1 < args.Length)
        {
            scale = float.Parse(args[at + 1], CultureInfo.InvariantCulture);
            // Cuts the flag and its value out so the remaining arguments can be read by position:
            // "arena --render-scale 0.5 300" becomes "arena 300".
            args = [.. args[..at], .. args[(at + 2)..]];
        }
        // The "or" belongs to the pattern, so the length check guards both words and args[0] is
        // not read from an empty array.
        string mode = args.Length > 0 && args[0] is "arena" or "soldiers" ? args[0] : "grid";
        if (mode != "grid") args = args[1..];
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        string? screenshot = args.Length > 1 ? args[1] : null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("render needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        // The mode "arena" runs the bot match, while "soldiers" runs the RenderArena class. The
        // render scale is passed on to these two modes and has no effect on the grid.
        if (mode == "grid") RunGrid(frames, screenshot);
        else RunArena(mode == "arena" ? new RenderBotMatch() : new RenderArena(), frames, screenshot, scale);
    }

    private static void RunGrid(int frames, string? screenshot)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        int meshCount = 0, partCount = 0;
        var measure = new Measurement(frames, screenshot);
        // Here the frame limit ends the run, so the result of measure.Frame is ignored. The scene
        // callback fills the two counts while the host loads it, which is why they are printed
        // after Run returns.
        new RaylibHost(engine, 1280, 720, "Korvane render benchmark", new RaylibHostOptions
        {
            Resizable = false,
            MaxFrames = Measurement.WarmUp + frames,
            OnFrame = (e, _) => measure.Frame(e),
        }).Run(new BenchScene(e =>
        {
            (meshCount, partCount) = Build();
            measure.Start(e);
        }));

        Console.WriteLine($"window              1280x720");
        Console.WriteLine($"meshes              {meshCount} scenery + {partCount} body parts on 12 skeletons");
        measure.Print();
    }

    /// <summary>
    /// The arena through the player's eye, with the offline match's bots or with twelve walking soldiers. Game time
    /// steps a fixed sixtieth of a second per frame, so every run draws the same frames however fast the machine is.
    /// </summary>
    private static void RunArena(IRenderScene arena, int frames, string? screenshot, float? scale)
    {
        string data = Path.Combine(Path.GetTempPath(), "korvane-bench-render-" + Guid.NewGuid().ToString("N"));
        // Frames the arena may take to become ready: 9000 steps of a sixtieth of a second are 150
        // seconds of game time. It is also added to MaxFrames, so a late start doesn't cut the
        // measured frames short.
        const int spawnLimit = 9000;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                DataDirectory = data,
                ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
                Headless = false,
                Seed = 1,
            });
            engine.InstallPlatformSystems();
            var measure = new Measurement(frames, screenshot);
            int waited = 0;
            new RaylibHost(engine, 1280, 720, "Korvane render benchmark", new RaylibHostOptions
            {
                Resizable = false,
                FixedFrameTime = 1f / 60f,
                RenderScale = scale,
                MaxFrames = spawnLimit + Measurement.WarmUp + frames,
                OnFrame = (e, _) =>
                {
                    if (!arena.Ready)
                    {
                        // A failed try counts towards the limit, and reaching it quits with Ready
                        // still false, which the check after the run reports. The frame on which
                        // the arena becomes ready starts the measurement but isn't measured
                        // itself.
                        if (!arena.TryStart(e) && ++waited >= spawnLimit) e.Quit();
                        else if (arena.Ready) measure.Start(e);
                        return;
                    }
                    if (measure.Frame(e)) e.Quit();
                },
            }).Run(arena);
            if (!arena.Ready)
            {
                Console.Error.WriteLine($"the arena was not ready within {spawnLimit} frames ({arena.Description})");
                return;
            }
            Console.WriteLine($"window              1280x720, {arena.Description}");
            // Reports what the environment variable asks for, not which GL driver was actually
            // loaded.
            Console.WriteLine($"software GL         {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "asked (LIBGL_ALWAYS_SOFTWARE=1)" : "not asked: set LIBGL_ALWAYS_SOFTWARE=1")}");
            QualitySettings quality = QualitySettings.For(engine);
            Console.WriteLine($"3D scene drawn at   {scale ?? quality.RenderScale:0.##} of the window ({(scale is null ? "the quality setting's" : "--render-scale")}; quality {QualitySettings.Names[quality.Level]}, software display {(quality.SoftwareDisplay ? "yes" : "no")})");
            measure.Print();
        }
        finally
        {
            // The engine is declared inside the try, so it is disposed before its data directory
            // is deleted here.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static (int Meshes, int Parts) Build()
    {
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50, -30, 0);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 18, -32);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        cam.FieldOfView = 70f;
        MeshRenderer.Create("Ground", Meshes.Plane(80, 80), new Material(Shader.Standard) { Color = new Color(0.45f, 0.47f, 0.45f) });

        var shapes = new[] { Meshes.Box(1f), Meshes.Sphere(0.5f), Meshes.Cylinder(0.4f, 1.2f), Meshes.Capsule(0.35f, 1.4f) };
        // The fixed seed gives the props the same colours on every run, with channels from 0.3 up
        // to 1.
        var random = new Random(7);
        var materials = Enumerable.Range(0, 16).Select(i => new Material(Shader.Standard)
        {
            Color = new Color(0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble()),
        }).ToArray();
        // The ground is the first mesh, so the loop adds 499 props, in rows of 25 along x. Prop
        // 30, for example, has gx 5 and gz 1 and stands at x -18.2, z -4.4. Every tenth prop
        // turns, 50 in all, at speeds from 30 to 520.
        int meshes = 1;
        for (int i = 0; meshes < 500; i++)
        {
            int gx = i % 25, gz = i / 25;
            var r = MeshRenderer.Create("Prop " + i, shapes[i % shapes.Length], materials[i % materials.Length]);
            r.Transform.Position = new Vector3((gx - 12) * 2.6f, 0.6f, (gz - 5) * 2.6f + 6);
            if (i % 10 == 0) r.SceneObject.AddComponent<Spin>().Speed = 30f + i;
            meshes++;
        }

        int parts = 0;
        var controller = ProceduralClips.Locomotion();
        var skin = new Material(Shader.Standard) { Color = new Color(0.85f, 0.6f, 0.45f) };
        var cloth = new Material(Shader.Standard) { Color = new Color(0.2f, 0.35f, 0.7f) };
        for (int i = 0; i < 12; i++)
        {
            var body = new SceneObject("Soldier " + i);
            var skeleton = Skeleton.Build(body.Transform);
            var animator = body.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            var walker = body.AddComponent<Walker>();
            // Gives four rings of radius 4, 6.5, 9 and 11.5 with three walkers on each. A phase
            // step of 0.52 is close to a twelfth of a turn, so walkers 0, 4 and 8 on the inner
            // ring are about a third of a turn apart.
            walker.Radius = 4f + i % 4 * 2.5f;
            walker.Phase = i * 0.52f;
            foreach (var bone in skeleton.PresentBones)
            {
                if (bone is HumanBone.LeftEye or HumanBone.RightEye) continue;
                var t = skeleton.GetBone(bone)!;
                // Must be read before the part is created under the same bone, or a bone without
                // children would find its own part as the child.
                var child = FirstChild(t);
                var along = child?.LocalPosition ?? new Vector3(0, 0.12f, 0);
                float length = along.Length();
                var part = MeshRenderer.Create(bone + " part", Meshes.Box(1f), bone == HumanBone.Head ? skin : cloth, t);
                // The unit box is centred halfway to the child, turned so its y axis points there,
                // and stretched to that length. A child 0.4 away gives a box 0.4 long centred at
                // 0.2; a bone without a child uses 0.12 straight up, and very short bones are
                // drawn at least 0.1 long.
                part.Transform.LocalPosition = along * 0.5f;
                part.Transform.LocalRotation = Quat.FromToRotation(Vector3.UnitY, along);
                part.Transform.LocalScale = new Vector3(bone is HumanBone.Hips or HumanBone.Chest or HumanBone.UpperChest ? 0.3f : 0.12f, Math.Max(length, 0.1f), 0.15f);
                parts++;
            }
        }
        return (meshes, parts);
    }

    private static Transform? FirstChild(Transform t) => t.ChildCount > 0 ? t.GetChild(0) : null;

    /// <summary>The benchmark's scene as the game the host loads.</summary>
    private sealed class BenchScene(Action<Engine> build) : IGame
    {
        public void Load(Engine engine) => build(engine);
    }
}
