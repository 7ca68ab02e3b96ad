using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "QuickMatch": a quick match started without the menu, as the play button starts one: the runtime host connects,
/// the search runs on the first team-deathmatch map, and a found match is handed over to the map behind the loading
/// overlay. The screen shows the connection's state and errors, and "BACK" cancels and returns to the start scene.
/// </summary>
public static class QuickMatchScreen
{
    public const string SceneName = "QuickMatch";

    public const string BackLabel = "BACK";

    public static readonly Color Backdrop = new(0.1f, 0.11f, 0.14f);

    internal static void Build(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas(SceneName, MatchInterface.ReferenceResolution);
        RectTransform panel = ScreenParts.CentrePanel(canvas.Transform, "Panel", new Vector2(640f, 220f));
        Text title = ScreenParts.Label(panel.Transform, "Title", 20f, 44f, 30);
        title.Value = "QUICK MATCH";
        Text status = ScreenParts.Label(panel.Transform, "Status", 76f, 60f, 20);
        SceneObject loading = MapLoadingPanel.Build(canvas.Transform);
        var flow = canvas.SceneObject.AddComponent<QuickMatchFlow>();
        flow.Status = status;
        flow.LoadingPanel = loading;
        vx_UIReferences.ButtonPart(panel.Transform, "Back", BackLabel, new Vector2(0.5f, 0f), new Vector2(0f, 24f), flow.Back);
        vx_UtilityHelper.LockCursor(false);
    }
}
