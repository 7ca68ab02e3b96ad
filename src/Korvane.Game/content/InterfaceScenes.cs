using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;
using VEKT.Internal.Structures;
using VEKT.Runtime.UI.Layout;

namespace Korvane.Content;

/// <summary>
/// The interface scenes. "GameUI": the framework's in-match interface, loaded with a map. "MatchScreens": that
/// interface after a match: the kill feed full, with a kill, a head shot, a team highlight, join lines (one name
/// carrying markup, shown as written) and a kill of two names too long for a row, and the round-finish screen with its
/// countdown, over a plain backdrop. "MatchHub": the hub's own screens while a match waits: the centre message, the
/// spawn-protection countdown, the change-team button, the question before leaving and a local notification.
/// "MatchSummary": the end-of-match summary of a match played outside a room, with its way on.
/// </summary>
public static class InterfaceScenes
{
    public const string MatchScreens = "MatchScreens";

    public const string MatchHub = "MatchHub";

    /// <summary>The end-of-match summary of a match played outside a room, over the round-finish screen it replaces.</summary>
    public const string MatchSummary = "MatchSummary";

    /// <summary>The in-match interface scene the game data names: loaded with each map.</summary>
    public const string GameUI = "GameUI";

    /// <summary>A name with markup in it, as a player may choose one.</summary>
    public const string MarkupName = "<color=#00ff00>Vex</color>";

    /// <summary>A name longer than its place in a kill line.</summary>
    public const string LongName = "TheLongestNameAnyoneEverChoseForThisGame";

    public static readonly Color Backdrop = new(0.35f, 0.35f, 0.38f);

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Scenes.IsInBuildList(GameUI))
            engine.Scenes.Register(GameUI, BuildGameUI);
        if (!engine.Scenes.IsInBuildList(SceneMissingScreen.SceneName))
            engine.Scenes.Register(SceneMissingScreen.SceneName, SceneMissingScreen.Build);
    }

    /// <summary>The in-match interface: the framework's hub and screens, and the game's panels over them.</summary>
    internal static void BuildGameUI(Scene scene)
    {
        MatchInterface.Build();
        GameUIScene.Build();
    }

    internal static void Build(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        (_, vx_UIReferences hub) = MatchInterface.Build();
        // Outside a room nothing fades the black screen out.
        hub.FadeBlackScreen(0f, 0f);
        var list = (vx_KillFeedUI)vx_KillFeedUIBase.Instance!;
        var screen = (vx_RoundFinishScreen)vx_RoundFinishScreenBase.Instance!;
        foreach (KillFeed line in Lines())
            list.SetKillFeed(line);
        screen.Show(new MatchOverInformation(true, true, "Victory", "Score limit reached", true, 1250, MarkupName));
        screen.SetCountdown(7);
    }

    internal static void BuildSummary(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        (_, vx_UIReferences hub) = MatchInterface.Build();
        hub.FadeBlackScreen(0f, 0f);
        vx_RoundFinishScreenBase.Instance!.Show(new MatchOverInformation(true, true, "Victory", "Score limit reached", true, 1250, MarkupName));
        var summary = (vx_GameFinish)vx_MatchFinishResumeBase.Instance!;
        summary.PlayerNameText!.Value = "Vex";
        summary.KillsText!.Value = "KILLS: <b>12</b>";
        summary.DeathsText!.Value = "DEATHS: <b>4</b>";
        summary.ScoreText!.Value = "SCORE: <b>1250</b>";
        summary.TotalScoreText!.Value = "1450\n<size=9>TOTAL SCORE</size>";
        summary.SetActive(true);
        vx_UtilityHelper.LockCursor(false);
    }

    internal static void BuildHub(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        (_, vx_UIReferences hub) = MatchInterface.Build();
        hub.FadeBlackScreen(0f, 0f);
        hub.SetWaitingPlayersText(string.Format(System.Globalization.CultureInfo.InvariantCulture, vx_GameTexts.WaitingPlayers, 1, 2), true);
        hub.OnSpawnCount(3);
        hub.ChangeTeamButton!.SetActive(true);
        hub.LeftRoom(false);
        EngineObject.FindFirst<vx_RoomNotificationsUI>()!.Show(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, vx_GameTexts.AddHealth, 25));
    }

    private static IEnumerable<KillFeed> Lines()
    {
        yield return new KillFeed { Message = "bo Joined in the match", messageType = KillFeedMessageType.Message };
        yield return new KillFeed { Message = "ana Joined in the match", messageType = KillFeedMessageType.Message };
        yield return new KillFeed { Killer = "ana", Message = "Joined in Alpha", KillerTeam = Team.Team1, messageType = KillFeedMessageType.TeamHighlightMessage };
        yield return new KillFeed { Killer = MarkupName, Killed = "ana", KillerTeam = Team.Team2, GunID = 0, HeadShot = true };
        yield return new KillFeed { Killer = "ana", Killed = MarkupName, KillerTeam = Team.Team1, GunID = 1 };
        yield return new KillFeed { Killer = LongName, Killed = LongName, KillerTeam = Team.Team1, GunID = 0 };
    }
}
