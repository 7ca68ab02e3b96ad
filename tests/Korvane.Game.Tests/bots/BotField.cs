using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>
/// A greybox map entered offline (this client is the master), the arena as an open field without its spawn walls, with
/// bots spawned where a test wants them and stand-in targets: a body-sized capsule on the floor whose aim point floats at chest height. A bot that is not
/// <c>thinking</c> keeps its senses (the tests call them) but takes no decisions of its own.
/// </summary>
internal sealed class BotField : IDisposable
{
    public const float ChestHeight = 1.3f;

    private readonly List<string> _names = [];

    public BotField(string map = MapScenes.GreyboxArena)
    {
        Map = map == GreyboxDepot.Name ? Level.DepotPlayer.Enter() : new ArenaPlayer();
        if (map == MapScenes.GreyboxArena)
            OpenField();
        // The local player stands in a corner, out of every test's way.
        Map.Place(new Vector3(-19f, 0f, -19f));
        Map.Step(2);
    }

    // The tests draw their sight lines and walks across the whole arena, spawn areas included: the walls that hide
    // the spawns go, and the navigation is built again without them.
    private static void OpenField()
    {
        foreach (BoxCollider wall in EngineObject.FindAll<BoxCollider>().Where(b => b.SceneObject.Name.StartsWith("Spawn Cover", StringComparison.Ordinal)).ToList())
            EngineObject.DestroyImmediate(wall.SceneObject);
        Physics.SyncTransforms();
        LevelNavigation level = EngineObject.FindFirst<LevelNavigation>()!;
        NavMesh.RemoveAllNavMeshData();
        NavMesh.BuildFromColliders(level.walkableLayers, level.settings, level.SceneObject.Scene);
    }

    public ArenaPlayer Map { get; }

    public Team PlayerTeam => Map.Hub.PlayerTeam;

    /// <summary>Plays the room as team deathmatch from now on (offline it is free-for-all).</summary>
    public static void UseTeams() => vx_RelayNetwork.CurrentRoom!.CustomProperties[PropertiesKeys.RoomGameMode] = (int)GameMode.TDM;

    /// <summary>The player's enemies' side.</summary>
    public Team EnemyTeam => PlayerTeam == Team.Team1 ? Team.Team2 : Team.Team1;

    public vx_AIShooterAgent Bot(Vector3 at, float yaw, Team team, BotTier tier = BotTier.Normal, bool thinking = false)
    {
        string name = BotProfiles.ChooseName(_names);
        _names.Add(name);
        string template = team == Team.Team2 ? BotTemplates.BotTeam2 : BotTemplates.BotTeam1;
        SceneObject body = RelayNetwork.InstantiateForRoom(template, at, Quat.Euler(0f, yaw, 0f), 0, BotProfiles.Append([name, team]))!;
        var brain = body.GetComponent<vx_AIShooterAgent>()!;
        brain.AITeam = team;
        brain.Init();
        brain.tuning = BotAISettings.Current.Get(tier);
        brain.isGameStarted = thinking;
        Map.Step();
        return brain;
    }

    /// <summary>A target of <paramref name="team"/> standing at <paramref name="feet"/>, listed with the match as a
    /// target bots may choose.</summary>
    public vx_AIPlayerTarget Target(Vector3 feet, Team team, string name = "dummy")
    {
        var root = new SceneObject(name);
        root.Transform.Position = feet;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var point = new SceneObject(name + " aim");
        point.Transform.SetParent(root.Transform, keepWorldPose: false);
        point.Transform.LocalPosition = new Vector3(0f, ChestHeight, 0f);
        var target = point.AddComponent<vx_AIPlayerTarget>();
        vx_GameManager.RegisterNonPlayerTarget(target, -1, team);
        Physics.SyncTransforms();
        return target;
    }

    /// <summary>Moves a stand-in target's body (and its aim point) to <paramref name="feet"/>.</summary>
    public static void Move(vx_AITarget target, Vector3 feet)
    {
        target.Transform.Root.Position = feet;
        Physics.SyncTransforms();
    }

    /// <summary>A static box, as the maps build theirs.</summary>
    public static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject("test wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
        return wall;
    }

    public void Step(int frames = 1) => Map.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds / ArenaPlayer.Dt);
        for (int i = 0; i < frames && !condition(); i++)
            Map.Step();
        return condition();
    }

    public void Dispose() => Map.Dispose();
}
