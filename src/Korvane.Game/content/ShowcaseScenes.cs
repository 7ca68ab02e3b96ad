using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The yards, ranges and screens that show one part of the game on its own, outside the game's own scenes: the program
/// adds them when it is asked for a scene the game does not ship, after the game's scenes in the build list.
/// </summary>
public static class ShowcaseScenes
{
    private static readonly (string Name, Action<Scene> Build)[] Table =
    [
        (MapScenes.GreyboxArenaAlone, MapScenes.BuildGreyboxArenaAlone),
        (MapScenes.TeamSelection, MapScenes.BuildTeamSelection),
        (ShortMatchScene.SceneName, ShortMatchScene.Build),
        (FiringRange.SceneName, FiringRange.Build),
        (InterfaceScenes.MatchScreens, InterfaceScenes.Build),
        (InterfaceScenes.MatchHub, InterfaceScenes.BuildHub),
        (InterfaceScenes.MatchSummary, InterfaceScenes.BuildSummary),
        (PlayerCameraScenes.OperatorSelect, PlayerCameraScenes.BuildOperatorSelect),
        (PlayerCameraScenes.Spectating, PlayerCameraScenes.BuildSpectating),
        (PlayerCameraScenes.OperatorLobby, PlayerCameraScenes.BuildOperatorLobby),
        (SoldierScenes.SoldierYard, SoldierScenes.Build),
        (CharacterYard.SceneName, CharacterYard.Build),
        (BotYard.Name, BotYard.Build),
        (BlastYard.SceneName, BlastYard.Build),
        (ScopeRange.SceneName, ScopeRange.Build),
        (MuzzleYard.SceneName, MuzzleYard.Build),
        (SupplyDropYard.SceneName, SupplyDropYard.Build),
        (DepotPrompts.LadderScene, DepotPrompts.BuildLadder),
        (DepotPrompts.DoorScene, DepotPrompts.BuildDoor),
        (FallenTeamMate.SceneName, FallenTeamMate.Build),
        (MatchNotices.SceneName, MatchNotices.Build),
        (CombatFeedbackScene.SceneName, CombatFeedbackScene.Build),
        (ArenaLineup.SceneName, ArenaLineup.Build),
        (DepotPrompts.KillZoneScene, DepotPrompts.BuildKillZone),
        (DepotPrompts.PickUpScene, DepotPrompts.BuildPickUp),
        (DepotPrompts.LoadoutScene, DepotPrompts.BuildLoadout),
        (AdvertisementYard.SceneName, AdvertisementYard.Build),
        (KickVoteScene.SceneName, KickVoteScene.Build),
        (QuickMatchScreen.SceneName, QuickMatchScreen.Build),
        (MiniMapYard.SceneName, MiniMapYard.Build),
        (FlashYard.SceneName, FlashYard.Build),
        (BarracksScene.SceneName, BarracksScene.Build),
        (LobbyScene.SceneName, LobbyScene.Build),
        (LobbyScene.WaitingRoomScene, LobbyScene.BuildWaitingRoom),
        (MotionRange.StrikeScene, MotionRange.BuildStrike),
        (MotionRange.ThrowScene, MotionRange.BuildThrow),
        (MotionRange.ReloadScene, MotionRange.BuildReload),
        (MapLoadingScene.SceneName, MapLoadingScene.Build),
    ];

    /// <summary>The showcase scenes' names, in the order they join the build list.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, e => e.Name);

    /// <summary>Adds every showcase scene not yet in the engine's build list; the game's own scenes go first, so the
    /// game's start-up runs before this.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach ((string name, Action<Scene> build) in Table)
        {
            if (!engine.Scenes.IsInBuildList(name))
                engine.Scenes.Register(name, build);
        }
    }
}
