/*
 * Measures what the player controllers cost by running the same arena twice, first with them
 * enabled and then disabled. Run starts a headless engine on a temporary data directory, loads the
 * arena and steps it until the local player can be controlled. Spawn then lays out the bodies, and
 * one held stick touch and a Swiper feed them all the same input. Both measurements come after a
 * warm-up, and the stick and the Swiper go on through the second, so their cost falls out of the
 * difference.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Mobile;

namespace Korvane.Bench;

/// <summary>
/// The greybox arena played alone with 24 local players (the spawned one and 23 more bodies of this client), every
/// controller running forward (stamina off, so they never tire) and turning under one stick finger and one look
/// finger. One frame is one fixed step.
/// The cost per player is the difference against the same arena with the 24 controllers switched off.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    public string Name => "player";
    public string Description => "24 local controllers running and turning on the arena: us per player per fixed step, bytes per frame";

    private const int Players = 24;
    private const int WarmUpFrames = 200;
    private const int Frames = 1500;
    private const float Dt = 0.02f;
    private const int StickFinger = 21;
    private const int LookFinger = 22;

    /// <summary>
    /// Six columns by four rows give exactly the 24 slots that Players needs; more players would
    /// index past the end of Rows.
    /// </summary>
    private static readonly float[] Columns = [-10f, -6f, -2f, 2f, 6f, 10f];
    private static readonly float[] Rows = [-8f, 8.5f, 11.5f, 14.5f];

    // The arena's own offline match brings bots; these players play it alone.
    private static object? Alone(object? props)
    {
        // The table passed in is changed in place and returned, so its other properties are kept.
        var table = (Korvane.Relay.Values.PropertyTable)props!;
        table[PropertiesKeys.RoomGameMode] = GameMode.FFA;
        table[PropertiesKeys.RoomWithBots] = false;
        return table;
    }

    public void Run(string[] args)
    {
        // The random suffix gives each run its own directory, so two runs cannot share or delete
        // each other's data.
        string data = Path.Combine(Path.GetTempPath(), "korvane-bench-player-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                DataDirectory = data,
                ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
                Headless = true,
                Seed = 7,
            });
            engine.InstallPlatformSystems();
            using var scope = engine.Enter();
            DisplayState.For(engine).SetHeadlessSize(1280, 720);
            KorvaneStartup.BeforeFirstScene(engine);
            // Match time follows the engine's unscaled clock, offset by 5000 seconds.
            vx_MatchTimeManagerBase.ServerTimeSource = () => 5000d + engine.Time.UnscaledTimeAsDouble;
            vx_Hook.AddFilter(vx_Hook.Filter_OfflineRoomProps, Alone, int.MinValue);
            engine.Scenes.LoadScene(MapScenes.GreyboxArena);
            // Steps one frame at a time and stops as soon as the player is ready, giving up after
            // 1000 frames, or 20 simulated seconds.
            for (int i = 0; i < 1000 && !Controllable(); i++)
                engine.RunFrames(1, Dt);
            if (!Controllable())
                throw new InvalidOperationException("the local player did not spawn in the arena");
            vx_TouchHelper.Instance!.GetComponent<DesktopTouchBridge>()!.Enabled = false;

            List<vx_FirstPersonController> controllers = Spawn();
            var device = InputSystem.Of(engine).Simulated!;
            // The touch points are worked out for the same 1280 by 720 set as the headless size
            // above; change them together.
            Vector2 stick = TouchLayout.Match.StickPixels(1280, 720).Center;
            Vector2 look = TouchLayout.Match.LookSpot * new Vector2(1280, 720);
            device.BeginTouch(StickFinger, stick);
            // A frame passes between press and drag, so that the touch is seen to begin at the
            // stick's centre before it moves.
            engine.RunFrames(1, Dt);
            device.MoveTouch(StickFinger, stick + TouchLayout.Match.StickPixels(1280, 720).Size / 2 * new Vector2(0.3f, 1f));
            var swiper = new SceneObject("Swiper").AddComponent<Swiper>();
            swiper.Device = device;
            swiper.Finger = LookFinger;
            swiper.Start = look;

            engine.RunFrames(WarmUpFrames, Dt);
            FrameRun playing = FrameRun.Measure(engine, Frames, Dt);
            // Counted before the controllers are switched off, to show how many were really
            // running under load.
            int running = controllers.Count(c => c.State == PlayerState.Running);
            foreach (var controller in controllers)
                controller.Enabled = false;
            engine.RunFrames(WarmUpFrames, Dt);
            FrameRun idle = FrameRun.Measure(engine, Frames, Dt);

            double perFrame = playing.Elapsed.TotalMicroseconds / Frames;
            double idlePerFrame = idle.Elapsed.TotalMicroseconds / Frames;
            Console.WriteLine($"players             {controllers.Count} ({running} running when measured)");
            Console.WriteLine($"frame with players  {perFrame:F1} us");
            Console.WriteLine($"frame without       {idlePerFrame:F1} us");
            // For example, 1200 us with players and 480 us without leaves 720 us, or 30 us for
            // each of 24.
            Console.WriteLine($"us per player step  {(perFrame - idlePerFrame) / controllers.Count:F2}");
            Console.WriteLine($"bytes per frame     {(double)playing.Bytes / Frames:F1} (without the players {(double)idle.Bytes / Frames:F1})");
            Console.WriteLine($"gen0 collections    {playing.Collections}");
        }
        finally
        {
            // The engine is declared inside the try block, so it is already disposed when the
            // directory is deleted.
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A missing manager, player or controller fails the pattern and gives false, so this can be
    /// polled while the scene is still loading.
    /// </summary>
    private static bool Controllable() =>
        vx_GameManager.Instance?.LocalPlayerReferences is { firstPersonController: vx_FirstPersonController { IsControlable: true } };

    /// <summary>The spawned player moved to the first slot and 23 more bodies of this client on the others.</summary>
    private static List<vx_FirstPersonController> Spawn()
    {
        var controllers = new List<vx_FirstPersonController>();
        vx_PlayerReferences local = vx_GameManager.Instance!.LocalPlayerReferences!;
        for (int i = 0; i < Players; i++)
        {
            // Slots fill row by row: body 7 takes column 1 and row 1, which is x -6 and z 8.5.
            var at = new Vector3(Columns[i % Columns.Length], 0.05f, Rows[i / Columns.Length]);
            vx_PlayerReferences hub;
            if (i == 0)
            {
                hub = local;
                hub.Transform.Position = at;
            }
            else
            {
                SceneObject body = RelayNetwork.Instantiate(MatchTemplates.PlayerTeam1, at, Quaternion.Identity, 0, [Team.Team1, 0])
                    ?? throw new InvalidOperationException("a body was not made");
                hub = body.GetComponent<vx_PlayerReferences>()!;
            }
            var controller = (vx_FirstPersonController)hub.firstPersonController!;
            // Set on every body, not just the spawned one, so that all of them answer to the
            // shared touches.
            controller.IsControlable = true;
            controller.useStamina = false;
            controllers.Add(controller);
        }
        Physics.SyncTransforms();
        return controllers;
    }

    /// <summary>Swipes the look finger steadily to one side, lifting it every 40 frames to start again, so every
    /// player runs in circles instead of into a wall.</summary>
    private sealed class Swiper : Component
    {
        public SimulatedInputDevice? Device;
        public int Finger;
        public Vector2 Start;
        private int _frame;

        protected override void OnFrame()
        {
            // The component is added before Run assigns its device.
            if (Device is null)
                return;
            _frame++;
            // The count is raised first, so the first frame is step 1 and presses the finger
            // before any move. Steps 2 to 39 drag it from 12 to 234 pixels to the side, and step
            // 40 wraps to 0 and lifts it.
            int step = _frame % 40;
            if (step == 0)
                Device.EndTouch(Finger);
            else if (step == 1)
                Device.BeginTouch(Finger, Start);
            else
                Device.MoveTouch(Finger, Start + new Vector2(step * 6f, 0f));
        }
    }
}
