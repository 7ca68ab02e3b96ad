using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "SceneMissing": what the player sees when the game was sent to a scene it does not have: the error in words and a
/// "BACK" button to the start scene, over a plain backdrop, with the pointer free.
/// </summary>
public static class SceneMissingScreen
{
    public const string SceneName = "SceneMissing";

    public const string Title = "SCENE NOT FOUND";

    public const string BackLabel = "BACK";

    public static readonly Color Backdrop = new(0.12f, 0.13f, 0.16f);

    /// <summary>The error line for a scene the build list lacks.</summary>
    public static string Message(string scene) => $"Scene \"{scene}\" is not in the build list.";

    internal static void Build(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas("SceneMissing", MatchInterface.ReferenceResolution);
        RectTransform panel = ScreenParts.CentrePanel(canvas.Transform, "Panel", new Vector2(640f, 220f));
        Text title = ScreenParts.Label(panel.Transform, "Title", 20f, 44f, 30);
        title.Value = Title;
        Text message = ScreenParts.Label(panel.Transform, "Message", 76f, 60f, 20);
        message.Value = RichText.Escape(Message(GameSceneLoader.MissingScene ?? string.Empty));
        vx_UIReferences.ButtonPart(panel.Transform, "Back", BackLabel, new Vector2(0.5f, 0f), new Vector2(0f, 24f),
            static () => GameSceneLoader.Open(Engine.Current.Scenes, KorvaneStartup.StartScene));
        vx_UtilityHelper.LockCursor(false);
    }
}
