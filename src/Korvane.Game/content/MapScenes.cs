using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// The map scenes and the templates they instantiate, registered on an engine. "GreyboxArena" is a walled square
/// with cover and the movement course, lit by a low sun, with three spawn points per team behind walls that hide them
/// from the other half, kits placed as scene items, the match's objects, the touch controls and an offline room, so that the map
/// entered without a connection plays a team match against bots. Both maps build their navigation mesh when they
/// load and carry cover points for bots.
/// </summary>
public static class MapScenes
{
    public const string GreyboxArena = "GreyboxArena";

    /// <summary>The arena played alone, without the offline match's bots: a free-for-all of the local player.</summary>
    public const string GreyboxArenaAlone = "GreyboxArenaAlone";

    public const float ArenaSize = 40f;
    public const float WallHeight = 3f;

    /// <summary>The sun comes in low from one corner, so floor, walls and the faces of cover each get their own shade.</summary>
    public const float SunPitch = 50f;
    public const float SunYaw = 35f;

    /// <summary>The map a scene plays: the arena played alone, by the demo, as the short match or with the notices or
    /// combat showcase, is the arena.</summary>
    public static string MapOf(string scene) =>
        scene is GreyboxArenaAlone or TeamSelection or Demo or ShortMatchScene.SceneName or MatchNotices.SceneName or CombatFeedbackScene.SceneName
            ? GreyboxArena
            : scene;

    /// <summary>The arena's short offline bot match that the demo watches; in the build list only when the demo runs.</summary>
    public const string Demo = "GreyboxArenaDemo";

    /// <summary>The arena's offline match where the player chooses his team himself in the in-match team selection.</summary>
    public const string TeamSelection = "TeamSelection";

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        MatchTemplates.Register(engine.Templates);
        if (!engine.Scenes.IsInBuildList(GreyboxArena))
            engine.Scenes.Register(GreyboxArena, BuildGreyboxArena);
        if (!engine.Scenes.IsInBuildList(GreyboxDepot.Name))
            engine.Scenes.Register(GreyboxDepot.Name, GreyboxDepot.Build);
    }

    internal static void BuildGreyboxArena(Scene scene) => BuildArena(withBots: true);

    /// <summary>The arena whose offline room the local player has to himself: the showcases of the player's own
    /// weapons and heads-up display, where bots would fight the player.</summary>
    internal static void BuildGreyboxArenaAlone(Scene scene) => BuildArena(withBots: false);

    internal static void BuildTeamSelection(Scene scene) => BuildArena(withBots: true, autoTeam: false);

    /// <summary>The demo's arena: the bots' match, short, with no team for the watcher, and the demo's director.</summary>
    internal static void BuildDemo(Scene scene)
    {
        BuildArena(withBots: true, autoTeam: false, matchSeconds: DemoDirector.MatchSeconds);
        new SceneObject("Demo").AddComponent<DemoDirector>();
    }

    internal static void BuildArena(bool withBots, bool autoTeam = true, int matchSeconds = 0)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        if (withBots)
        {
            vx_OfflineRoom room = OfflineBotMatch();
            room.autoTeamSelection = autoTeam;
            if (matchSeconds > 0)
                room.MatchTime = matchSeconds;
        }
        else
            new SceneObject("OfflineRoom").AddComponent<vx_OfflineRoom>().forceOffline = true;
        MatchObjects();
        // The flags stand out in front of the walls that hide each team's spawns.
        MatchFlowObjects.Build(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 10f));
        Geometry();
        ArenaCourse.Build();
        MapCoverPoints.Build(MapCoverPoints.Arena);
        ArenaWeapons.Build();
        Lighting();
        MatchTouchControls.Build();
        MapCameras.Build(Vector3.Zero, new Vector3(0f, 5f, -17f));
        FrameworkHud.Build();
        // The middle spawn faces the wall before it across open floor; the side ones, close behind their walls, look
        // out past the walls' outer ends into their own half.
        SpawnPoint(Team.Team1, new Vector3(-8f, 0f, -16f), -52f);
        SpawnPoint(Team.Team1, new Vector3(0f, 0f, -17f), 0f);
        SpawnPoint(Team.Team1, new Vector3(8f, 0f, -16f), 52f);
        SpawnPoint(Team.Team2, new Vector3(-8f, 0f, 16f), -128f);
        SpawnPoint(Team.Team2, new Vector3(0f, 0f, 17f), 180f);
        SpawnPoint(Team.Team2, new Vector3(8f, 0f, 16f), 128f);
        SceneItem(MatchTemplates.MedKit, "MedKit West", new Vector3(-14f, 0f, 0f));
        SceneItem(MatchTemplates.MedKit, "MedKit East", new Vector3(14f, 0f, 0f));
        SceneItem(MatchTemplates.AmmoKit, "AmmoKit Centre", new Vector3(0f, 0f, 3f));
        new SceneObject("Navigation").AddComponent<LevelNavigation>();
    }

    /// <summary>The offline room of a map played alone: a team deathmatch of the local player and eleven bots, six a
    /// side, to the kill goal of a room made in the menu (100) or ten minutes. At 30 kills twelve fighters in an arena
    /// this size finished in about a minute.</summary>
    internal const int OfflineKillGoal = 100;

    internal static vx_OfflineRoom OfflineBotMatch()
    {
        vx_OfflineRoom room = new SceneObject("OfflineRoom").AddComponent<vx_OfflineRoom>();
        room.forceOffline = true;
        room.gameMode = GameMode.TDM;
        room.withBots = true;
        room.maxPlayers = 12;
        room.MatchTime = 600;
        room.gameModeGoal = OfflineKillGoal;
        return room;
    }

    internal static void MatchObjects()
    {
        Networked("GameManager", SceneViewIds.MatchManager).AddComponent<vx_GameManager>();
        Networked("RoomSettings", SceneViewIds.RoomSettings).AddComponent<vx_RoomSettings>();
        Networked("Bots", SceneViewIds.BotRoster).AddComponent<vx_AIMananger>();
        new SceneObject("BotArrivals").AddComponent<GameUIBotArrivals>();
        new SceneObject("RoomCallbacks").AddComponent<vx_RelayCallbacks>();
        new SceneObject("AFK").AddComponent<vx_AFK>();
        // The pool of the match's short named sounds: hit confirmations, the fire-mode switch, the drop marker, pain.
        new SceneObject("Audio").AddComponent<vx_AudioController>().audioController.audioBank = vx_AudioBank.Framework();
        new SceneObject("SpawnPoints").AddComponent<GameUITdmSpawnPointManager>().spawnSelectionMode = SpawnPointSelectionMode.Random;
        new SceneObject("Items").AddComponent<vx_ItemManager>().networkItemsPrefabs.AddRange([MatchTemplates.MedKit, MatchTemplates.AmmoKit]);
        SupplyDrops();
    }

    /// <summary>The supply-drop service with its two kits: ammunition (drop kit 0) and medical (drop kit 1).</summary>
    internal static void SupplyDrops() =>
        new SceneObject("SupplyDrops").AddComponent<vx_DropDispacher>().dropContainer.Items.AddRange(
        [
            new vx_ItemDropContainer.ItemData { Key = "ammo", DisplayName = "Ammunition", Count = 2, Template = MatchTemplates.AmmoKit },
            new vx_ItemDropContainer.ItemData { Key = "medical", DisplayName = "Medical kit", Count = 2, Template = MatchTemplates.MedKit },
        ]);

    private static void Geometry()
    {
        float half = ArenaSize / 2f;
        Greybox.Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(ArenaSize, 1f, ArenaSize), Greybox.Floor);
        Greybox.Block("Wall North", new Vector3(0f, WallHeight / 2f, half + 0.5f), new Vector3(ArenaSize + 2f, WallHeight, 1f), Greybox.Wall);
        Greybox.Block("Wall South", new Vector3(0f, WallHeight / 2f, -half - 0.5f), new Vector3(ArenaSize + 2f, WallHeight, 1f), Greybox.Wall);
        Greybox.Block("Wall East", new Vector3(half + 0.5f, WallHeight / 2f, 0f), new Vector3(1f, WallHeight, ArenaSize), Greybox.Wall);
        Greybox.Block("Wall West", new Vector3(-half - 0.5f, WallHeight / 2f, 0f), new Vector3(1f, WallHeight, ArenaSize), Greybox.Wall);
        Greybox.Block("Cover Centre", new Vector3(0f, 0.75f, 0f), new Vector3(6f, 1.5f, 1f), Greybox.Cover);
        Greybox.Block("Cover West", new Vector3(-10f, 1f, -4f), new Vector3(1f, 2f, 5f), Greybox.Cover);
        Greybox.Block("Cover East", new Vector3(10f, 1f, 4f), new Vector3(1f, 2f, 5f), Greybox.Cover);
        SpawnCover(Team.Team1, -1f);
        SpawnCover(Team.Team2, 1f);
    }

    /// <summary>Height of the walls before the spawns: above a standing player's eye.</summary>
    public const float SpawnCoverHeight = 2.2f;

    /// <summary>
    /// The walls that hide a team's spawns from the other half (<paramref name="side"/> is the sign of the spawns' z):
    /// a wall across the middle behind the flag, and one each side a little further back that overlaps its ends.
    /// No straight line from the other half reaches a spawn, and the players go out through the bends between them
    /// or past the outer ends.
    /// </summary>
    private static void SpawnCover(Team team, float side)
    {
        const float h = SpawnCoverHeight;
        Greybox.Block($"Spawn Cover {team} Centre", new Vector3(0f, h / 2f, side * 11.2f), new Vector3(8f, h, 0.6f), Greybox.Cover);
        Greybox.Block($"Spawn Cover {team} West", new Vector3(-6.75f, h / 2f, side * 13.4f), new Vector3(9.5f, h, 0.6f), Greybox.Cover);
        Greybox.Block($"Spawn Cover {team} East", new Vector3(6.75f, h / 2f, side * 13.4f), new Vector3(9.5f, h, 0.6f), Greybox.Cover);
    }

    internal static void Lighting(float sunYaw = SunYaw)
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(SunPitch, sunYaw, 0f);
        sun.Intensity = 1.1f;
        RenderSettings settings = RenderSettings.Current;
        settings.AmbientSkyColor = new Color(0.5f, 0.56f, 0.64f);
        settings.AmbientGroundColor = new Color(0.26f, 0.25f, 0.24f);
        // Surfaces pale into the sky with distance, so far walls and cover stand behind near ones in the flat greybox.
        settings.Fog = true;
        settings.FogColor = Greybox.Sky;
        settings.FogStartDistance = FogStart;
        settings.FogEndDistance = FogEnd;
    }

    /// <summary>Metres from the eye where the fog begins and where nothing is seen through it any more: across the
    /// arena a wall has taken on about a third of the sky's colour.</summary>
    public const float FogStart = 6f;
    public const float FogEnd = 110f;

    internal static void SpawnPoint(Team team, Vector3 position, float yaw)
    {
        var point = new SceneObject($"Spawn {team} {position.X:0}").AddComponent<vx_SpawnPoint>();
        point.team = team;
        point.SpawnSpace = 2f;
        point.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        point.BuildSafePositions();
    }

    internal static void SceneItem(string template, string name, Vector3 position)
    {
        SceneObject item = Engine.Current.Templates.Instantiate(template, position, Quaternion.Identity);
        item.Name = name;
        item.GetComponent<vx_NetworkItem>()!.isSceneItem = true;
    }

    internal static SceneObject Networked(string name, int viewId)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RelayView>().ViewId = viewId;
        return obj;
    }
}
