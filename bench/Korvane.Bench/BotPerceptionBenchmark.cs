using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Bench;

/// <summary>
/// The greybox depot played offline as team deathmatch with 12 bot brains of one side and 12 standing targets of the
/// other spread over the yard, the store room and the mezzanine, so that some are in view, some behind cover and some
/// out of range of a glance. The brains perceive (sight casts, observation, target choice, alerts, hearing) and act on
/// it, first fighting, then with their weapons held, so that the senses' cost shows apart from shooting. One frame is
/// one fixed step. The cost per bot is the difference against the same scene with the brains idle.
/// </summary>
public sealed class BotPerceptionBenchmark : IBenchmark
{
    public string Name => "bots-perception";
    public string Description => "12 bot brains perceiving 12 targets on the depot: us per bot per fixed step, bytes per frame";

    private const int Bots = 12;
    private const int WarmUpFrames = 300;
    private const int Frames = 1500;
    private const float Dt = 0.02f;
    private const int FirstTargetViewId = -900;

    private static readonly Vector3[] BotSpots =
    [
        new(-16f, 0f, -12f), new(-12f, 0f, -13f), new(-8f, 0f, -12f), new(-4f, 0f, -10f), new(0f, 0f, -12f), new(-14f, 0f, -4f),
        new(-6f, 0f, 0f), new(2f, 0f, -8f), new(-18f, 0f, 2f), new(-10f, 0f, 6f), new(-2f, 0f, 8f), new(-12f, 3f, 10f),
    ];

    private static readonly Vector3[] TargetSpots =
    [
        new(10f, 0f, 12f), new(14f, 0f, 11f), new(17f, 0f, 13f), new(16f, 0f, 4f), new(18f, 0f, -4f), new(8f, 0f, 6f),
        new(6f, 0f, -10f), new(12f, 0f, -12f), new(3f, 0f, 2f), new(-4f, 3f, 12f), new(4f, 3f, 8f), new(18f, 0f, -12f),
    ];

    public void Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "korvane-bench-bots-" + Guid.NewGuid().ToString("N"));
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
            vx_MatchTimeManagerBase.ServerTimeSource = () => 5000d + engine.Time.UnscaledTimeAsDouble;
            engine.Scenes.LoadScene(GreyboxDepot.Name);
            for (int i = 0; i < 1000 && vx_GameManager.Instance?.LocalPlayerReferences is null; i++)
                engine.RunFrames(1, Dt);
            if (vx_GameManager.Instance?.LocalPlayerReferences is not { } player)
                throw new InvalidOperationException("the local player did not spawn in the depot");
            vx_RelayNetwork.CurrentRoom!.CustomProperties[PropertiesKeys.RoomGameMode] = (int)GameMode.TDM;
            player.Transform.Position = new Vector3(19f, 0.05f, -14f);

            List<vx_AIShooterAgent> brains = Spawn();
            engine.RunFrames(WarmUpFrames, Dt);
            FrameRun fighting = FrameRun.Measure(engine, Frames, Dt);
            int targeted = brains.Count(b => b.Target != null);
            int seeing = brains.Count(b => b.targetVisible);

            // The same brains with their weapons held: what is left is perceiving, deciding and walking.
            foreach (vx_AIShooterAgent brain in brains)
            {
                if (brain.AIWeapon is { } weapon)
                    weapon.CanFire = false;
            }
            engine.RunFrames(WarmUpFrames, Dt);
            FrameRun perceiving = FrameRun.Measure(engine, Frames, Dt);

            foreach (vx_AIShooterAgent brain in brains)
                brain.isGameStarted = false;
            engine.RunFrames(WarmUpFrames, Dt);
            FrameRun idle = FrameRun.Measure(engine, Frames, Dt);

            double Frame(FrameRun run) => run.Elapsed.TotalMicroseconds / Frames;
            double PerBot(FrameRun run) => (Frame(run) - Frame(idle)) / brains.Count;
            double Bytes(FrameRun run) => (double)run.Bytes / Frames;
            Console.WriteLine($"bots                {brains.Count} ({targeted} with a target, {seeing} seeing it when measured)");
            Console.WriteLine($"frame fighting      {Frame(fighting):F1} us");
            Console.WriteLine($"frame perceiving    {Frame(perceiving):F1} us (weapons held)");
            Console.WriteLine($"frame idle          {Frame(idle):F1} us");
            Console.WriteLine($"us per bot step     {PerBot(perceiving):F2} perceiving, {PerBot(fighting):F2} fighting");
            Console.WriteLine($"bytes per frame     {Bytes(perceiving):F1} perceiving, {Bytes(fighting):F1} fighting, {Bytes(idle):F1} idle");
            Console.WriteLine($"gen0 collections    {perceiving.Collections} perceiving, {fighting.Collections} fighting");
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>The bots of the first side, each facing the yard's centre, and the targets of the second.</summary>
    private static List<vx_AIShooterAgent> Spawn()
    {
        var brains = new List<vx_AIShooterAgent>();
        var names = new List<string>();
        for (int i = 0; i < Bots; i++)
        {
            string name = BotProfiles.ChooseName(names);
            names.Add(name);
            Vector3 at = BotSpots[i];
            float yaw = MathF.Atan2(-at.X, -at.Z) * 180f / MathF.PI;
            SceneObject body = RelayNetwork.InstantiateForRoom(BotTemplates.BotTeam1, at, Quat.Euler(0f, yaw, 0f), 0,
                BotProfiles.Append([name, Team.Team1])) ?? throw new InvalidOperationException("a bot was not made");
            var brain = body.GetComponent<vx_AIShooterAgent>()!;
            brain.AITeam = Team.Team1;
            brain.Init();
            brain.isGameStarted = true;
            brains.Add(brain);
        }
        for (int i = 0; i < TargetSpots.Length; i++)
        {
            var root = new SceneObject($"Target {i + 1}");
            root.Transform.Position = TargetSpots[i];
            // A network view of its own, as players and bots have, so that target changes are announced.
            root.AddComponent<RelayView>().ViewId = FirstTargetViewId - i;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var point = new SceneObject($"Target {i + 1} aim");
            point.Transform.SetParent(root.Transform, keepWorldPose: false);
            point.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
            vx_GameManager.RegisterNonPlayerTarget(point.AddComponent<vx_AIPlayerTarget>(), -1, Team.Team2);
        }
        Physics.SyncTransforms();
        foreach (vx_AIShooterAgent brain in brains)
            brain.UpdateTargetList();
        return brains;
    }
}
