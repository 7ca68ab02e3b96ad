/*
 * Draws one named scene in a real window and leaves a screenshot and a JSON file of facts about
 * it. Main picks a builder by name, and the host runs it through SceneGame.Load. The builder fills
 * the scene and writes expected positions, sizes and colours into a dictionary that Main, Finish
 * and the probe component share. The picture is taken after frame 25, Finish adds its facts on
 * frame 30, and Main writes the JSON once Run has returned. Whatever a scene has to show must
 * therefore be settled by frame 25, and its facts complete by frame 30.
 */
using System.Numerics;
using System.Text.Json;
using Korvane.Platform;
using Korvane.Platform.Raylib;

namespace Korvane.Platform.Raylib.Tests;

/// <summary>
/// Scenes the window tests draw in a child process: <c>dotnet Korvane.Platform.Raylib.Tests.dll scene NAME OUTDIR</c>
/// opens a window, draws the scene, saves OUTDIR/NAME.png and OUTDIR/NAME.json (facts the test checks the picture
/// against) and exits.
/// </summary>
public static class WindowScenes
{
    /// <summary>
    /// The window size in pixels. Builders, overlays and the facts all derive their coordinates
    /// from these two values, and the flip from bottom-up to top-down y relies on Height.
    /// </summary>
    public const int Width = 640;
    public const int Height = 360;

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "scene")
        {
            Console.Error.WriteLine("usage: scene NAME OUTDIR");
            return 2;
        }
        string name = args[1], outDir = args[2];
        Directory.CreateDirectory(outDir);
        using var engine = new Engine(new EngineOptions { Headless = false, DataDirectory = outDir });
        // One dictionary is captured by the builders and by OnFrame, so entries may be added until
        // it is serialized after Run.
        var facts = new Dictionary<string, object>();
        // The "-full" names reuse the builder of the plain scene and differ only in RenderScale,
        // which is 1 for them and null otherwise. "fonts" builds nothing, since its work is done
        // in Finish. An unknown name throws, so no picture or facts are written.
        Action<Engine> build = name switch
        {
            "world" or "world-full" => e => World(e, facts),
            "capture" => e => Capture(e, facts),
            "devices" => e => Devices(e, facts),
            "ui" => e => UI.SampleScreen.Build(e),
            "batching" => e => Batching(e, facts),
            "effects" => e => Effects(e, facts),
            "fonts" => _ => { },
            "clears" or "clears-full" => e => Clears(e, facts),
            _ => throw new ArgumentException($"no scene {name}"),
        };
        // The fixed step of 0.02 s puts the screenshot at about 0.5 s of scene time, whatever the
        // machine's speed. Finish is tied to frame 30, the same number as MaxFrames; with a lower
        // MaxFrames it would not run and its facts would be missing.
        int frames = new RaylibHost(engine, Width, Height, "Korvane window test", new RaylibHostOptions
        {
            Resizable = false,
            FixedFrameTime = 0.02f,
            RenderScale = name is "world-full" or "clears-full" ? 1f : null,
            MaxFrames = 30,
            ScreenshotAfterFrames = 25,
            ScreenshotPath = Path.Combine(outDir, name + ".png"),
            OnFrame = (e, frame) => { if (frame == 30) Finish(e, name, facts); },
        }).Run(new SceneGame(build));
        facts["frames"] = frames;
        File.WriteAllText(Path.Combine(outDir, name + ".json"), JsonSerializer.Serialize(facts));
        return 0;
    }

    /// <summary>
    /// Adds the facts that can only be known after the scene has run. It is called from the host's
    /// OnFrame, while the window and the renderer are still alive, which the font comparison and
    /// the gathering of draws need.
    /// </summary>
    private static void Finish(Engine engine, string name, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        if (name == "devices")
        {
            // The name must match the object made in Devices.
            var src = SceneObject.Find("Beep")!.GetComponent<AudioSource>()!;
            facts["beepPlayingAtEnd"] = src.IsPlaying;
        }
        facts["screen"] = new[] { Screen.Width, Screen.Height };
        (int w, int h) = RenderSystem.Of(engine).Backend is RaylibRenderer renderer ? renderer.ScenePictureSize : (-1, -1);
        // A size of -1 by -1 says that the backend is not a RaylibRenderer.
        facts["scenePicture"] = new[] { w, h };
        facts["softwareDisplay"] = QualitySettings.For(engine).SoftwareDisplay;
        if (name == "fonts") CompareFaces(facts);
        // Each camera is gathered once more to count its opaque draws and the runs they are
        // grouped into. The two numbers differ when neighbouring draws are merged into one
        // instanced call.
        if (name == "batching")
        {
            var render = RenderSystem.Of(engine);
            foreach (var cam in Camera.AllCameras)
            {
                var frame = render.Gather(cam);
                facts[cam.Name + " draws"] = frame.Opaque.Count;
                facts[cam.Name + " calls"] = frame.OpaqueRuns.Count;
                // The expected colour of the tilted box is worked out once, from the lighting of
                // the "Shared" view.
                if (cam.Name != "Shared") continue;
                var l = frame.Lighting;
                var n = Vector3.Transform(Vector3.UnitY, TiltedRotation);
                // Blends the ambient light by how far the face looks up: a normal with Y = 1 gives
                // 1, all sky; Y = 0 gives an even mix; Y = -1 gives 0, all ground.
                var ambient = Vector3.Lerp(Rgb(l.AmbientGround), Rgb(l.AmbientSky), n.Y * 0.5f + 0.5f);
                // SunDirection is negated so that a face turned towards the sun has a positive dot
                // product. Max cuts it off at 0, which leaves a face turned away with the ambient
                // part alone. The formula has to agree with the standard shader's lighting, or the
                // test would expect the wrong colour.
                var lit = Rgb(TiltedColor) * (ambient + Rgb(l.SunColor) * MathF.Max(Vector3.Dot(n, -Vector3.Normalize(l.SunDirection)), 0f) * 0.85f);
                facts["tiltedTopColor"] = new[] { (int)MathF.Round(lit.X * 255), (int)MathF.Round(lit.Y * 255), (int)MathF.Round(lit.Z * 255) };
            }
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Each shipped face at each size the atlas uses, made by the atlas (rasterized on a worker thread, uploaded here)
    /// and by the library's own loader: every difference in sizes, glyph metrics, packing or atlas pixels is listed.
    /// </summary>
    private static unsafe void CompareFaces(Dictionary<string, object> facts)
    {
        var differences = new List<string>();
        int compared = 0;
        using var atlas = new FontAtlas();
        foreach (Font font in (Font[])[Font.Default, Font.DefaultBold])
        {
            atlas.Prepare(font);
            foreach (int size in (int[])[20, 40, 80])
            {
                Raylib_cs.Font made = atlas.For(font, size);
                // Only characters the font has are asked for. The glyphs are compared index by
                // index below, so both faces need the same characters in the same order.
                int[] codepoints = Font.StandardCodepoints.Where(font.HasGlyph).ToArray();
                Raylib_cs.Font reference = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", font.Data.ToArray(), size, codepoints, codepoints.Length);
                string where = $"{font} {size}";
                if ((made.BaseSize, made.GlyphCount, made.GlyphPadding) != (reference.BaseSize, reference.GlyphCount, reference.GlyphPadding))
                    differences.Add($"{where}: size/count/padding {made.BaseSize}/{made.GlyphCount}/{made.GlyphPadding} vs {reference.BaseSize}/{reference.GlyphCount}/{reference.GlyphPadding}");
                // The smaller count keeps the index inside both glyph arrays when the counts
                // differ, a case already reported above.
                for (int i = 0; i < Math.Min(made.GlyphCount, reference.GlyphCount); i++)
                {
                    var (a, b) = (made.Glyphs[i], reference.Glyphs[i]);
                    if ((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height) != (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height)
                        || !made.Recs[i].Equals(reference.Recs[i]))
                    {
                        differences.Add($"{where}: glyph {i} (U+{b.Value:X4})");
                        // One bad glyph is enough for a face and size; going on could flood the
                        // report with glyphs displaced by the first.
                        break;
                    }
                }
                var madePixels = Raylib_cs.Raylib.LoadImageFromTexture(made.Texture);
                var referencePixels = Raylib_cs.Raylib.LoadImageFromTexture(reference.Texture);
                int bytes = Raylib_cs.Raylib.GetPixelDataSize(referencePixels.Width, referencePixels.Height, referencePixels.Format);
                // The order of the two tests matters. The byte count comes from the reference
                // picture, so the spans are built only once size and format are known to agree;
                // otherwise the first span could reach past the end of the other picture.
                if ((madePixels.Width, madePixels.Height, madePixels.Format) != (referencePixels.Width, referencePixels.Height, referencePixels.Format)
                    || !new ReadOnlySpan<byte>(madePixels.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(referencePixels.Data, bytes)))
                    differences.Add($"{where}: atlas picture {madePixels.Width}x{madePixels.Height} vs {referencePixels.Width}x{referencePixels.Height}");
                Raylib_cs.Raylib.UnloadImage(madePixels);
                Raylib_cs.Raylib.UnloadImage(referencePixels);
                // The reference font was loaded here and is unloaded here. The other one belongs
                // to the atlas and must not be unloaded in this loop.
                Raylib_cs.Raylib.UnloadFont(reference);
                compared++;
            }
        }
        facts["faceDifferences"] = differences;
        // Two fonts at three sizes make 6. The count lets a reader of the facts tell "no
        // differences" from "nothing compared".
        facts["facesCompared"] = compared;
    }

    /// <summary>
    /// Batching places the tilted box with these two values and Finish computes its expected colour
    /// from them, so both must go on using the same ones.
    /// </summary>
    private static readonly Quaternion TiltedRotation = Quat.Euler(0f, 20f, 28f);
    private static readonly Color TiltedColor = new(0.75f, 0.55f, 0.3f);

    /// <summary>
    /// Two cameras at one place draw the same objects into render textures of one size, shown side by side: the left
    /// one ("Shared") sees them on layer 8, where boxes share one mesh and balls another, so each is one instanced
    /// draw; the right one ("Own") sees copies on layer 9 that have a mesh each, so every object is a draw of its own.
    /// Each object has its colour, some are turned and stretched, a wide bar reaches in over the left edge of the
    /// view, and a flat tilted box shows a lit top whose expected colour the test gets with the facts.
    /// </summary>
    private static void Batching(Engine engine, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.Color = Color.White;
        var eye = new Vector3(0f, 2.5f, -4f);
        // The facts below pick rows by position: row 3 is the tilted box and row 4 the wide bar.
        // New rows belong at the end, or those indexes must change too.
        var objects = new (bool Ball, Vector3 At, Quaternion Turn, Vector3 Scale, Color Color)[]
        {
            (false, new Vector3(-2.6f, 0.5f, 4f), Quaternion.Identity, Vector3.One, new Color(0.9f, 0.15f, 0.1f)),
            (false, new Vector3(-0.9f, 0.6f, 5f), Quat.Euler(0f, 35f, 0f), new Vector3(1f, 1.2f, 0.6f), new Color(0.1f, 0.8f, 0.2f)),
            (false, new Vector3(0.9f, 0.5f, 6f), Quat.Euler(15f, -25f, 10f), new Vector3(0.8f, 1f, 1.4f), new Color(0.15f, 0.3f, 0.95f)),
            (false, new Vector3(2.4f, 0.3f, 3.5f), TiltedRotation, new Vector3(1.6f, 0.5f, 1.6f), TiltedColor),
            (false, new Vector3(-5.2f, 1.6f, 6f), Quaternion.Identity, new Vector3(4f, 0.4f, 0.4f), new Color(0.95f, 0.9f, 0.1f)),
            (true, new Vector3(-0.3f, 0.35f, 1.2f), Quaternion.Identity, Vector3.One, new Color(0.9f, 0.2f, 0.8f)),
            (true, new Vector3(0.4f, 1.8f, 4.5f), Quat.Euler(0f, 0f, 30f), new Vector3(1.4f, 0.7f, 0.7f), new Color(0.1f, 0.85f, 0.85f)),
            (true, new Vector3(3.6f, 1.5f, 7f), Quaternion.Identity, new Vector3(1.2f), new Color(0.95f, 0.95f, 0.95f)),
        };
        Mesh sharedBox = Meshes.Box(1f), sharedBall = Meshes.Sphere(0.5f);
        var rtShared = new RenderTexture(Width / 2, Height) { Name = "Shared" };
        var rtOwn = new RenderTexture(Width / 2, Height) { Name = "Own" };
        var views = new[] { (Name: "Shared", Layer: 8, Target: rtShared), (Name: "Own", Layer: 9, Target: rtOwn) };
        Camera? shared = null;
        foreach (var (viewName, layer, target) in views)
        {
            foreach (var (ball, at, turn, scale, color) in objects)
            {
                // Layer 9 builds a new mesh for each object, while layer 8 reuses the two shared
                // ones. The built shapes must match the shared shapes, or the two halves of the
                // picture would differ for reasons other than batching.
                var mesh = layer == 9 ? (ball ? MeshBuilder.Sphere(0.5f, 24, 16) : MeshBuilder.Box(Vector3.One)).ToMesh() : ball ? sharedBall : sharedBox;
                // Each object also gets a material of its own, so the shared view has to merge
                // draws whose materials differ in colour.
                var r = MeshRenderer.Create(viewName + " part", mesh, new Material(Shader.Standard) { Color = color });
                r.Transform.SetPositionAndRotation(at, turn);
                r.Transform.LocalScale = scale;
                r.SceneObject.Layer = layer;
            }
            var cam = new SceneObject(viewName).AddComponent<Camera>();
            cam.Transform.Position = eye;
            cam.Transform.LookAt(new Vector3(0f, 0.6f, 4.5f));
            // Layer 8 gives the mask 256 and layer 9 gives 512, so neither camera sees the other's
            // copies.
            cam.CullingMask = 1 << layer;
            cam.TargetTexture = target;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.05f, 0.05f, 0.08f);
            // Keeps the first camera, "Shared". Its view starts at the window's left edge, so its
            // pixel positions are window positions too; the same object in the "Own" view lies
            // Width / 2 = 320 pixels further right.
            shared ??= cam;
        }
        RenderSystem.Of(engine).AddOverlay(new SideBySide(rtShared, rtOwn));

        int[] At(Vector3 world)
        {
            var p = shared!.WorldToScreenPoint(world);
            // Screen points count y from the bottom and the picture from the top, hence Height -
            // y.
            return new[] { (int)MathF.Round(p.X), (int)MathF.Round(Height - p.Y) };
        }
        facts["objects"] = objects.Length;
        // Each entry is x, y, red, green, blue, with colour parts scaled to 0-255, so 0.8 becomes
        // 204. The position is the projected centre of the object, and the pixel there shows the
        // surface in front of that centre.
        facts["centres"] = objects.Select(o => At(o.At).Concat(new[] { (int)MathF.Round(o.Color.R * 255), (int)MathF.Round(o.Color.G * 255), (int)MathF.Round(o.Color.B * 255) }).ToArray()).ToArray();
        var tilted = objects[3];
        // The middle of the top face: half the height, 0.5 / 2 = 0.25, along the box's own up
        // axis, turned with the box and added to its centre.
        facts["tiltedTop"] = At(tilted.At + Vector3.Transform(new Vector3(0f, tilted.Scale.Y / 2f, 0f), tilted.Turn));
        var bar = objects[4];
        // The bar is level and the camera is not turned sideways, so the bar keeps the same row
        // along its length. The row of its centre therefore also serves at column 1, just inside
        // the left edge.
        facts["barLeftEdge"] = new[] { 1, At(bar.At)[1] };
        // Confirms that the bar's centre projects outside the view. A renderer that culled by
        // centre alone would lose the bar although part of it can be seen.
        facts["barCentreOutside"] = At(bar.At)[0] < 0;
    }

    /// <summary>
    /// The camera for the scenes drawn straight to the window. The solid background gives the tests
    /// a known colour wherever nothing is drawn; Effects replaces it with a darker one.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.5f);
        cam.FarClipPlane = 200f;
        return cam;
    }

    /// <summary>
    /// A red box lit from above-right in front of the main camera, a ground plane, and a second camera that sees
    /// only a green sphere on its own layer and draws into a render texture shown in the top-left corner, with a
    /// blue rectangle and a line of text drawn on the screen surface.
    /// </summary>
    private static void World(Engine engine, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.Color = Color.White;

        var cam = MainCamera(new Vector3(0, 2.5f, -6), Vector3.Zero);
        // Sees all layers but 8, which is kept for the sphere of the second camera.
        cam.CullingMask = ~(1 << 8);
        var red = new Material(Shader.Standard) { Color = new Color(0.9f, 0.1f, 0.1f) };
        var box = MeshRenderer.Create("Box", Meshes.Box(2f), red);
        // The box is 2 high and centred on the origin, so a ground at y = -1 touches its
        // underside.
        MeshRenderer.Create("Ground", Meshes.Plane(30, 30), new Material(Shader.Standard) { Color = new Color(0.5f, 0.5f, 0.5f) })
            .Transform.Position = new Vector3(0, -1, 0);

        // An unlit shader keeps the sphere's colour independent of the sun.
        var green = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.1f, 0.9f, 0.2f) };
        var sphere = MeshRenderer.Create("Sphere", Meshes.Sphere(1f), green);
        sphere.Transform.Position = new Vector3(100, 0, 0);
        sphere.SceneObject.Layer = 8;
        var rt = new RenderTexture(128, 128) { Name = "Minimap" };
        var second = new SceneObject("Minimap Camera").AddComponent<Camera>();
        second.Transform.Position = new Vector3(100, 0, -4);
        second.CullingMask = 1 << 8;
        second.TargetTexture = rt;
        second.ClearFlags = CameraClearFlags.SolidColor;
        second.BackgroundColor = Color.Black;

        RenderSystem.Of(engine).AddOverlay(new Hud(rt));

        // Where the test should look: the centre of the box's front face, its top, and the sky.
        facts["boxFront"] = Pixel(cam, new Vector3(0, 0, -1));
        // A point on the top face, y = 1, a little behind its middle.
        facts["boxTop"] = Pixel(cam, new Vector3(0, 1, 0.3f));
        facts["sky"] = new[] { Width / 2, 5 };
        // This rectangle and the next are x, y, width and height from the top left, and repeat the
        // numbers in Hud.DrawOverlay. Change them together, along with the text position.
        facts["minimap"] = new[] { 20, 20, 120, 120 };
        facts["blueRect"] = new[] { Width - 80, Height - 60, 60, 40 };
        facts["text"] = new[] { 160, 20 };
        facts["boxVisible"] = box.IsVisible;
    }

    /// <summary>
    /// Generated geometry and air on a dark stage, lit by one sun, in fog that begins 8 m from the eye: top left a
    /// glowing particle (the soft dot, added to the dark), beside it two marks of different pictures drawn one after
    /// the other (a ring with a clear middle, and a left-white right-black square), below them a casing drawn as a
    /// tumbling mesh particle, and at the bottom two grey boxes of one material, one 5 m away and one 40 m away.
    /// </summary>
    private static void Effects(Engine engine, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.Color = Color.White;
        var settings = RenderSettings.For(engine);
        settings.Fog = true;
        settings.FogColor = new Color(0.2f, 0.45f, 0.9f);
        // The near box, 5 m away, lies before the start of the fog. The front of the far box, at
        // 36 m, lies between start and end and so takes on part of the fog colour.
        settings.FogStartDistance = 8f;
        settings.FogEndDistance = 60f;
        var cam = MainCamera(Vector3.Zero, new Vector3(0f, 0f, 1f));
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);

        var glow = new SceneObject("Glow");
        // The object stays inactive while its particle system is set up, so the component does not
        // wake with half its settings. It is switched on before Emit.
        glow.SetActive(false);
        glow.Transform.Position = new Vector3(-1.6f, 0.7f, 5f);
        var dot = glow.AddComponent<ParticleSystem>();
        dot.SharedMaterial = new Material(Shader.Find("Particles/Additive")!);
        dot.PlayOnAwake = false;
        // With no emission rate and no play on awake, the single Emit call below supplies the one
        // particle. Zero speed keeps it at the object's position, and a lifetime of 100 s far
        // outlasts the run.
        dot.EmissionRate = 0f;
        dot.Shape = ParticleShape.Point;
        dot.StartSpeed = 0f;
        dot.StartSize = 1.2f;
        dot.StartLifetime = 100f;
        dot.StartColor = new Color(1f, 0.8f, 0.3f);
        glow.SetActive(true);
        dot.Emit(1);

        Decal Mark(string name, Vector3 at, Texture2D picture)
        {
            var mark = new SceneObject(name).AddComponent<Decal>();
            mark.Transform.Position = at;
            mark.Size = new Vector2(0.9f, 0.9f);
            // Each mark has its own material because the pictures differ; drawing the second with
            // the first one's picture would show at once.
            mark.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = picture };
            return mark;
        }
        var ring = new Texture2D(16, 16);
        var halves = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
        {
            // The middle of pixel indexes 0 to 15 is 7.5. Pixel (7, 7) is about 0.7 away and stays
            // clear; pixel (2, 7) is about 5.5 away and falls on the ring.
            float dx = x - 7.5f, dy = y - 7.5f;
            bool onRing = MathF.Sqrt(dx * dx + dy * dy) is > 4f and < 7.5f;
            ring.SetPixel(x, y, new Color32(255, 255, 255, (byte)(onRing ? 255 : 0)));
            // Columns 0 to 7 are white and 8 to 15 black.
            byte v = (byte)(x < 8 ? 255 : 0);
            halves.SetPixel(x, y, new Color32(v, v, v, 255));
        }
        ring.Apply();
        halves.Apply();
        Mark("Ring", new Vector3(0f, 0.7f, 5f), ring);
        Mark("Halves", new Vector3(1.6f, 0.7f, 5f), halves);

        var shell = new SceneObject("Casing");
        // Set up while inactive and emitted once, in the same way as the glow.
        shell.SetActive(false);
        shell.Transform.Position = new Vector3(0f, -0.6f, 5f);
        var casing = shell.AddComponent<ParticleSystem>();
        casing.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.8f, 0.6f, 0.2f) };
        casing.RenderMesh = Meshes.Cylinder(0.25f, 1f, 12);
        casing.PlayOnAwake = false;
        casing.EmissionRate = 0f;
        casing.Shape = ParticleShape.Point;
        casing.StartSpeed = 0f;
        casing.StartSize = 0.8f;
        casing.StartLifetime = 100f;
        shell.SetActive(true);
        casing.Emit(1);

        var grey = new Material(Shader.Standard) { Color = new Color(0.5f, 0.5f, 0.5f) };
        MeshRenderer.Create("Near Box", Meshes.Box(1f), grey).Transform.Position = new Vector3(-1.2f, -1.4f, 5f);
        var farBox = MeshRenderer.Create("Far Box", Meshes.Box(1f), grey);
        // Position and scale are 8 times those of the near box, with x mirrored: 1.2, 1.4 and 5
        // become 9.6, 11.2 and 40. Both boxes therefore look equally large on screen, and distance
        // shows only in the fog.
        farBox.Transform.Position = new Vector3(9.6f, -11.2f, 40f);
        farBox.Transform.LocalScale = new Vector3(8f);

        facts["glow"] = Pixel(cam, dot.Transform.Position);
        // The particle is 1.2 across, so 0.5 from the centre is just inside its 0.6 radius.
        facts["glowRim"] = Pixel(cam, dot.Transform.Position + new Vector3(0.5f, 0f, 0f));
        // Repeats StartSize above and must follow it.
        facts["glowSize"] = 1.2f;
        facts["ring"] = Pixel(cam, new Vector3(0f, 0.7f, 5f));
        // A mark is 0.9 wide for 16 pixels, so 0.3 from the centre is about 5.3 pixels, inside the
        // ring's band of 4 to 7.5.
        facts["ringBand"] = Pixel(cam, new Vector3(0.3f, 0.7f, 5f));
        // The mark is centred on x = 1.6; 0.2 to either side is about 3.6 pixels from the seam
        // between white and black.
        facts["halvesLeft"] = Pixel(cam, new Vector3(1.4f, 0.7f, 5f));
        facts["halvesRight"] = Pixel(cam, new Vector3(1.8f, 0.7f, 5f));
        facts["casing"] = Pixel(cam, shell.Transform.Position);
        // The box faces lie half a size nearer than the centres: 5 - 0.5 = 4.5 here, and 40 - 4 =
        // 36 for the far box.
        facts["nearBox"] = Pixel(cam, new Vector3(-1.2f, -1.4f, 4.5f));
        facts["farBox"] = Pixel(cam, new Vector3(9.6f, -11.2f, 36f));
    }

    /// <summary>
    /// Two white boxes side by side, lit alike, the left one wearing a half white, half black picture. The camera
    /// fills the window for ten frames and then only its left half, so whatever the earlier frames drew on the right
    /// is left for the frame's own clear to remove.
    /// </summary>
    private static void Clears(Engine engine, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.Color = Color.White;
        var cam = MainCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var halves = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
        {
            byte v = (byte)(x < 8 ? 255 : 0);
            halves.SetPixel(x, y, new Color32(v, v, v, 255));
        }
        halves.Apply();
        MeshRenderer.Create("Pictured", Meshes.Box(1.6f), new Material(Shader.Standard) { Color = Color.White, MainTexture = halves })
            .Transform.Position = new Vector3(-1.1f, 0f, 0f);
        MeshRenderer.Create("Plain", Meshes.Box(1.6f), new Material(Shader.Standard) { Color = Color.White })
            .Transform.Position = new Vector3(1.1f, 0f, 0f);

        var half = new Rect(0f, 0f, 0.5f, 1f);
        // The screenshot is taken after the camera has been narrowed, so the positions are
        // projected with the narrow rectangle in place. The full one is put back afterwards for
        // the first ten frames; projecting after that would give points that do not fit the
        // picture.
        cam.Rect = half;
        facts["picturedTop"] = Pixel(cam, new Vector3(-1.1f, 0.4f, -0.8f));
        facts["picturedBottom"] = Pixel(cam, new Vector3(-1.1f, -0.4f, -0.8f));
        facts["plain"] = Pixel(cam, new Vector3(1.1f, 0f, -0.8f));
        cam.Rect = new Rect(0f, 0f, 1f, 1f);
        cam.SceneObject.AddComponent<NarrowAfter>().Narrow = half;
    }

    /// <summary>Gives its camera <see cref="Narrow"/> from the eleventh frame on.</summary>
    private sealed class NarrowAfter : Component
    {
        /// <summary>
        /// Must be set before the eleventh frame, when it is first copied to the camera.
        /// </summary>
        public Rect Narrow;
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames > 10) GetComponent<Camera>()!.Rect = Narrow;
        }
    }

    /// <summary>Half the screen white, half black; at the end of a frame the screen is captured, blurred and read back.</summary>
    private static void Capture(Engine engine, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        RenderSystem.Of(engine).AddOverlay(new Halves());
        var probe = new SceneObject("Probe").AddComponent<BlurProbe>();
        probe.Facts = facts;
    }

    /// <summary>No camera: sound, input and screen facts from the window's devices.</summary>
    private static void Devices(Engine engine, Dictionary<string, object> facts)
    {
        using var scope = engine.Enter();
        facts["audible"] = AudioSystem.Of(engine).Audible;
        facts["resolutions"] = Screen.Resolutions.Length;
        facts["inputDevice"] = InputSystem.Of(engine).Device.GetType().Name;
        var beep = new SceneObject("Beep").AddComponent<AudioSource>();
        beep.Clip = Tone(880f, 0.15f);
        // The clip lasts 0.15 s and the run covers 0.6 s of scene time, so Finish asks again at
        // the end whether it is still playing.
        beep.Play();
        facts["beepLength"] = beep.Clip.Length;
        facts["beepPlayingAtStart"] = beep.IsPlaying;
    }

    /// <summary>A sine tone that fades out over its length.</summary>
    private static AudioClip Tone(float hz, float seconds)
    {
        const int Rate = 44100;
        // For 0.15 s this makes 6615 samples. The factor in the loop falls from 1 at the first
        // sample to 1/6615 at the last, so the tone ends close to silence without a click.
        var data = new float[(int)(seconds * Rate)];
        for (int i = 0; i < data.Length; i++)
            data[i] = 0.5f * MathF.Sin(2f * MathF.PI * hz * i / Rate) * (1f - (float)i / data.Length);
        return AudioClip.Create("beep", data, 1, Rate);
    }

    /// <summary>
    /// Projects a world point to picture coordinates, with y turned to count from the top: a point
    /// 300 above the bottom lands on row 60. The result depends on the camera's position and
    /// rectangle at the time of the call, so both must be set first.
    /// </summary>
    private static int[] Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new[] { (int)MathF.Round(s.X), (int)MathF.Round(Height - s.Y) };
    }

    private sealed class Hud(RenderTexture minimap) : IScreenOverlay
    {
        public int SortOrder => 0;
        public bool OverlayVisible => true;

        public void DrawOverlay(IDrawSurface surface)
        {
            surface.DrawTexture(minimap, new Rect(20, 20, 120, 120), new Rect(0, 0, 1, 1), Color.White);
            surface.PushClip(new Rect(Width - 80, Height - 60, 60, 40));
            // The fill covers x 440 to 840 and y 160 to 560, far more than the clip of x 560 to
            // 620 and y 300 to 340. Blue outside the clip would mean that clipping failed.
            surface.FillRect(new Rect(Width - 200, Height - 200, 400, 400), new Color(0.1f, 0.2f, 0.95f));
            // The clip must be taken off before the text, which lies outside it.
            surface.PopClip();
            surface.DrawText(Font.Default, "Korvane Жж → ★", new Vector2(160, 20), 24, Color.White);
        }
    }

    private sealed class SideBySide(RenderTexture left, RenderTexture right) : IScreenOverlay
    {
        public int SortOrder => 0;
        public bool OverlayVisible => true;

        public void DrawOverlay(IDrawSurface surface)
        {
            // Each texture is Width / 2 by Height and is drawn at that size, so its pixels are not
            // stretched.
            surface.DrawTexture(left, new Rect(0, 0, Width / 2f, Height), new Rect(0, 0, 1, 1), Color.White);
            surface.DrawTexture(right, new Rect(Width / 2f, 0, Width / 2f, Height), new Rect(0, 0, 1, 1), Color.White);
        }
    }

    private sealed class Halves : IScreenOverlay
    {
        public int SortOrder => 0;
        public bool OverlayVisible => true;

        public void DrawOverlay(IDrawSurface surface)
        {
            // A hard edge at x = 320 gives the blur probe a known input: full white to its left,
            // black to its right.
            surface.FillRect(new Rect(0, 0, Width / 2f, Height), Color.White);
            surface.FillRect(new Rect(Width / 2f, 0, Width / 2f, Height), Color.Black);
        }
    }

    private sealed class BlurProbe : Component
    {
        /// <summary>
        /// Assigned by Capture right after the component is added; the routine needs it only at its
        /// end, several frames later.
        /// </summary>
        public Dictionary<string, object>? Facts;

        protected override void OnStarted() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            // Lets a few frames go by first. The whole routine still has to finish before the run
            // ends, or its facts would be missing from the JSON.
            for (int i = 0; i < 5; i++) yield return null;
            // The capture waits for the end of the frame so that the overlay has been drawn.
            yield return WaitEndOfFrame.Instance;
            var copy = new RenderTexture(Width, Height, 0);
            Graphics.CaptureScreen(copy);
            // Starts at 1 by 1. The size facts are read after ReadPixels, so they record the size
            // that call left behind.
            var sharp = new Texture2D(1, 1);
            Graphics.ReadPixels(copy, sharp);

            var material = new Material(Shader.Find("Korvane/UI/BackgroundBlur")!);
            material.SetFloat("_BlurRadius", 2f);
            var levels = new RenderTexture[4];
            Texture from = copy;
            for (int k = 0; k < 4; k++)
            {
                // Each level halves the one before: 320x180, 160x90, 80x45, then 40x22 with the
                // fraction dropped. Max keeps a side from reaching 0 should the window be made
                // very small.
                levels[k] = RenderTexture.GetTemporary(Math.Max(1, Width >> (k + 1)), Math.Max(1, Height >> (k + 1)));
                Graphics.Blit(from, levels[k], material, 0);
                from = levels[k];
            }
            // Goes back up with the second pass, 3 to 2, 2 to 1 and 1 to 0, overwriting the larger
            // levels. The result ends in levels[0] at half the window size.
            for (int k = 3; k > 0; k--) Graphics.Blit(levels[k], levels[k - 1], material, 1);
            var blurred = new Texture2D(1, 1);
            Graphics.ReadPixels(levels[0], blurred);

            Facts!["sharpSize"] = new[] { sharp.Width, sharp.Height };
            Facts["sharpRow"] = Row(sharp);
            Facts["blurSize"] = new[] { blurred.Width, blurred.Height };
            Facts["blurRow"] = Row(blurred);
            Facts["blurTopLeft"] = blurred.GetPixel(2, 2).R;
        }

        /// <summary>
        /// Reads the middle row, such as row 180 of 360. The red channel is enough because the
        /// scene is black and white, with equal channels.
        /// </summary>
        private static int[] Row(Texture2D t)
        {
            int y = t.Height / 2;
            var row = new int[t.Width];
            for (int x = 0; x < t.Width; x++) row[x] = t.GetPixel(x, y).R;
            return row;
        }
    }

    /// <summary>A window test's scene as the game the host loads.</summary>
    private sealed class SceneGame(Action<Engine> build) : IGame
    {
        public void Load(Engine engine) => build(engine);
    }
}
