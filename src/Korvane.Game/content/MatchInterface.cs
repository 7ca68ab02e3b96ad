using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Runtime.UI.Layout;

namespace Korvane.Content;

/// <summary>
/// The framework's in-match interface, built into the scene being built: the interface hub with its screens, the
/// kill feed (sender and list), the local kill notices, the local notifications, the kill-cam card, the round-finish screen and the end-of-match summary, on one
/// canvas, and the actor template swap. The black screen, hidden heads-up canvas and empty screens are the hub's until the match flow moves them.
/// </summary>
public static class MatchInterface
{
    public const string CanvasName = "GameUI";

    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>The canvas and the hub; everything else is found through the bases' instances.</summary>
    public static (Canvas Canvas, vx_UIReferences Hub) Build()
    {
        if (EngineObject.FindFirst<EventSystem>() is null)
            UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas(CanvasName, ReferenceResolution);
        vx_KillFeedUI.Build(canvas.Transform);
        new SceneObject("KillFeed").AddComponent<vx_KillFeed>();
        vx_LocalKillNotifier.Build(canvas.Transform);
        vx_RoomNotificationsUI.Build(canvas.Transform);
        vx_KillCamUI.Build(canvas.Transform);
        vx_RoundFinishScreen.Build(canvas.Transform);
        vx_GameFinish.Build(canvas.Transform);
        vx_UIReferences hub = vx_UIReferences.Build(canvas.Transform);
        // The game data already names the game's own actor templates, so nothing is swapped yet; a map that ships
        // other templates lists them here.
        new SceneObject("ActorPrefabs").AddComponent<GameUIActorPrefabs>();
        return (canvas, hub);
    }
}
