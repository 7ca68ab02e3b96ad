using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// A loading screen that takes over a match's two-scene load: it shows itself with the map's preview, name and the
/// room's mode, loads the interface scene alone, then the map added to it in the background with a progress bar,
/// lets the map in once it is ready and makes it the active scene, and fades out and goes. It is kept across the
/// loads it makes.
/// </summary>
public class vx_MapSceneLoader : vx_MapSceneLoaderBase
{
    public SceneObject? content;
    public Image? progressBar;
    public Text? loadingText;
    public Text? gameInfoText;
    public RawImage? background;
    public vx_TweenCurveAlpha? rootAlphaTween;

    /// <summary>The bar's smoothed progress, 0 to 1.</summary>
    public float currentProgress;

    private Routine? _loading;

    /// <summary>Sorting order of the screen's canvas: above every interface it loads, the match interface's black
    /// screen included, which stays black until a room exists and so covers the whole load of an interface loaded
    /// before its map.</summary>
    public const int SortingOrder = vx_UIReferences.BlackScreenSortingOrder + 10;

    /// <summary>Builds the hidden screen on a canvas of its own, which goes with it across the loads.</summary>
    public static vx_MapSceneLoader Build()
    {
        Canvas canvas = UiBuilder.Canvas("Map Scene Loader", new Vector2(1280f, 720f), 0.5f, SortingOrder);
        var loader = canvas.SceneObject.AddComponent<vx_MapSceneLoader>();
        RectTransform holder = UiBuilder.Child(canvas.Transform, "Holder").Stretch();
        RectTransform root = UiBuilder.Child(holder.Transform, "Content").Stretch();
        loader.content = root.SceneObject;
        var backdrop = root.SceneObject.AddComponent<Image>();
        backdrop.Color = Color.FromHex("#101418");
        loader.background = UiBuilder.Child(root.Transform, "Preview").Stretch().SceneObject.AddComponent<RawImage>();
        loader.background.RaycastTarget = false;
        loader.gameInfoText = HudParts.Label(root.Transform, "Game Info", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(900f, 40f), 26,
            TextAnchor.MiddleCenter, bold: true);
        loader.loadingText = HudParts.Label(root.Transform, "Loading", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 30f), 18,
            TextAnchor.MiddleCenter);
        HudParts.Box(root.Transform, "Track", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 8f), new Color(1f, 1f, 1f, 0.2f));
        RectTransform fill = HudParts.Place(root.Transform, "Fill", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 8f));
        loader.progressBar = HudParts.Bar(fill.Transform, "Bar", Color.FromHex("#4FC3F7"));
        loader.progressBar.RectTransform.Stretch();
        CanvasGroup group = HudParts.Group(root.SceneObject);
        loader.rootAlphaTween = root.SceneObject.AddComponent<vx_TweenCurveAlpha>();
        loader.rootAlphaTween.m_Canvas = group;
        loader.rootAlphaTween.Duration = 0.3f;
        loader.content.SetActive(false);
        return loader;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        EngineObject.KeepAcrossLoads(SceneObject);
        content?.SetActive(false);
    }

    /// <summary>Loads the interface scene and <paramref name="mapSceneName"/> behind the screen; a second call
    /// restarts the load for the new map.</summary>
    public override void LoadMap(string mapSceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(mapSceneName);
        StopRoutine(_loading);
        _loading = StartRoutine(Load(mapSceneName));
    }

    private IEnumerator Load(string mapSceneName)
    {
        content?.SetActive(true);
        currentProgress = 0f;
        SetBar(0f);
        SetText(vx_GameTexts.LoadingUI + "...");
        Texture? preview = null;
        if (vx_VEKT.GameData.GetMapInfo(mapSceneName) is { } map)
        {
            if (map.Preview.Length > 0)
                preview = Engine.Resources.Load<Texture>(map.Preview);
            if (gameInfoText != null)
                gameInfoText.Value = map.ShowName + " | " + (vx_RelayNetwork.CurrentRoom.GetGameMode().GetGameModeInfo()?.ModeName ?? string.Empty);
        }
        if (background != null)
        {
            // Without a picture the raw image would draw a white sheet, and the white texts over it would vanish.
            background.Texture = preview;
            background.Enabled = preview != null;
        }
        yield return new WaitSeconds(rootAlphaTween?.Duration ?? 0f);

        SceneManager scenes = Engine.Scenes;
        scenes.LoadScene(vx_GameData.Instance?.UIScene.Name ?? string.Empty, LoadMode.Single);
        SetBar(0.1f);
        SetText(vx_GameTexts.LoadingMap + "...");
        SceneLoadOperation mapLoad = scenes.LoadSceneAsync(mapSceneName, LoadMode.Additive);
        mapLoad.AllowActivation = false;
        // The map becomes the active scene as soon as it is in: what the match makes from then on (the player, bots,
        // drops) lands in the active scene, and each scene has a physics world of its own, so in the interface scene
        // the player would fall through the map's floor.
        mapLoad.Completed += op => scenes.SetActiveScene(((SceneLoadOperation)op).Scene);
        // A load held back reports at most 0.9: the bar is full once the map is three quarters in.
        while (currentProgress < 1f)
        {
            SetBar(mapLoad.Progress + 0.25f);
            yield return null;
        }

        SetText(vx_GameTexts.LoadingCompleteJoining + "...");
        currentProgress = 1f;
        SetBar(1f);
        yield return new WaitSeconds(0.2f);
        mapLoad.AllowActivation = true;
        while (!mapLoad.IsDone)
            yield return null;

        SetText(vx_GameTexts.Done + "...");
        float fade = 0f;
        if (SceneObject.ActiveInHierarchy && rootAlphaTween != null)
        {
            rootAlphaTween.StartReverseTween(false);
            fade = rootAlphaTween.Duration;
        }
        yield return new WaitSeconds(fade);
        _loading = null;
        Destroy(SceneObject);
    }

    // The smoothed value moves towards the target each frame; the bar shows the target itself.
    private void SetBar(float target)
    {
        currentProgress = GameMath.Clamp01(currentProgress + (target - currentProgress) * GameMath.Clamp01(Time.SmoothDeltaTime));
        if (progressBar != null)
            progressBar.FillAmount = target;
    }

    private void SetText(string text)
    {
        if (loadingText != null)
            loadingText.Value = text;
    }
}
