using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Services;

/// <summary>
/// The loading overlay of the hand-over to a match: a copy of the menu's map-loading panel on a canvas above every
/// other, kept across scene loads, while the in-match interface scene replaces the menu and the map is added and made
/// active. It removes itself a quarter of a second after the map runs. The room's messages wait until the map exists.
/// A hand-over that cannot start (the game not ready, a scene the build lacks, a panel without its parts) leaves the
/// room and reports "gameplay.not.ready", so the player is back in the menu with an error instead of a loading
/// screen that never ends.
/// </summary>
public sealed class MainMenuLoadingController : Component
{
    public const string ObjectName = "Korvane Loading";
    public const int SortingOrder = 1500;
    public const string MapNamePath = "MapNameText";
    public const string BackgroundPath = "BackgroundImage";
    public const string LayoutPath = "MapLayoutImage";
    public const string StatusPath = "LoadingStatusText";
    public const string FillPath = "LoadingBar/Fill";
    public const string UiPhase = "loading.map.ui";
    public const string ScenePhase = "loading.map.scene";
    public const string JoiningPhase = "loading.map.joining";
    public const string DonePhase = "loading.map.done";
    public const float UiShare = 0.35f;
    public const float SceneShare = 0.55f;
    public const float EndSeconds = 0.25f;

    private static readonly EngineLocal<Counter> Visible = new(() => new Counter());

    /// <summary>The words of a phase when the localization has none.</summary>
    private static readonly Dictionary<string, string> FallbackTexts = new(StringComparer.Ordinal)
    {
        [UiPhase] = "LOADING INTERFACE...",
        [ScenePhase] = "LOADING MAP...",
        [JoiningPhase] = "JOINING MATCH...",
        [DonePhase] = "READY",
    };

    private Transform? _panel;
    private Text? _status;
    private Image? _progressFill;
    private string? _phaseKey;

    /// <summary>True while an overlay is shown.</summary>
    public static bool IsVisible => Engine.CurrentOrNull is { } engine && Visible.For(engine).Count > 0;

    /// <summary>The key of the phase shown now.</summary>
    public string? PhaseKey => _phaseKey;

    /// <summary>The progress shown now, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>
    /// Starts the hand-over to <paramref name="map"/> with a copy of <paramref name="panel"/>. False, with the room left
    /// and "gameplay.not.ready" reported through the connection service, when the configuration is not ready for play,
    /// the in-match interface scene or the map's scene is not in the build list, or the panel lacks one of its parts.
    /// </summary>
    public static bool Begin(KorvaneRuntime runtime, SceneObject panel, MapData map)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SceneManager scenes = runtime.Engine.Scenes;
        string? problem = !runtime.Config.gameplayReady ? "the game is not ready for play"
            : map is null ? "there is no map"
            : !scenes.IsInBuildList(runtime.Config.gameUiScene) ? $"the in-match interface scene \"{runtime.Config.gameUiScene}\" is not in the build list"
            : !scenes.IsInBuildList(map.sceneName) ? $"the map's scene \"{map.sceneName}\" is not in the build list"
            : panel is null || !panel.IsAlive() ? "there is no loading panel"
            : MissingPart(panel.Transform);
        if (problem is not null)
        {
            Log.Error($"The match cannot be loaded: {problem}. The room is left.");
            runtime.Network.AbandonMatch(RelayConnectionService.NotReady);
            return false;
        }

        Canvas canvas = UiBuilder.Canvas(ObjectName, new Vector2(1920f, 1080f), 0.5f, SortingOrder);
        SceneObject root = canvas.SceneObject;
        KeepAcrossLoads(root);
        SceneObject copy = SceneObject.Instantiate(panel!, root.Transform);
        copy.Name = panel!.Name;
        copy.SetActive(true);
        var controller = root.AddComponent<MainMenuLoadingController>();
        controller._panel = copy.Transform;
        controller._status = copy.Transform.Find(StatusPath)!.SceneObject.GetComponent<Text>();
        controller._progressFill = copy.Transform.Find(FillPath)!.SceneObject.GetComponent<Image>();
        controller.StartRoutine(controller.Load(runtime, map!));
        return true;
    }

    protected override void OnEnabled() => Visible.For(Engine).Count++;

    protected override void OnDisabled() => Visible.For(Engine).Count--;

    private static string? MissingPart(Transform panel)
    {
        if (panel.Find(MapNamePath)?.SceneObject.GetComponent<Text>() is null)
            return $"the loading panel has no text \"{MapNamePath}\"";
        if (panel.Find(BackgroundPath)?.SceneObject.GetComponent<Image>() is null)
            return $"the loading panel has no image \"{BackgroundPath}\"";
        if (panel.Find(LayoutPath)?.SceneObject.GetComponent<Image>() is null)
            return $"the loading panel has no image \"{LayoutPath}\"";
        if (panel.Find(StatusPath)?.SceneObject.GetComponent<Text>() is null)
            return $"the loading panel has no text \"{StatusPath}\"";
        if (panel.Find(FillPath)?.SceneObject.GetComponent<Image>() is null)
            return $"the loading panel has no image \"{FillPath}\"";
        return null;
    }

    private IEnumerator Load(KorvaneRuntime runtime, MapData map)
    {
        Fill(map);
        Phase(UiPhase, 0f);
        SceneManager scenes = Engine.Scenes;
        SceneLoadOperation ui = scenes.LoadSceneAsync(runtime.Config.gameUiScene, LoadMode.Single);
        while (!ui.IsDone)
        {
            Phase(UiPhase, UiShare * ui.Progress);
            yield return null;
        }
        Phase(ScenePhase, UiShare);
        SceneLoadOperation level = scenes.LoadSceneAsync(map.sceneName, LoadMode.Additive);
        while (!level.IsDone)
        {
            Phase(ScenePhase, UiShare + SceneShare * level.Progress);
            yield return null;
        }
        scenes.SetActiveScene(scenes.GetSceneByName(map.sceneName));
        Phase(JoiningPhase, 0.95f);
        vx_VEKT.IsMultiplayerScene = true;
        runtime.Network.ReleaseQueue();
        yield return null;
        Phase(DonePhase, 1f);
        yield return new WaitRealSeconds(EndSeconds);
        Destroy(SceneObject);
    }

    private void Fill(MapData map)
    {
        _panel!.Find(MapNamePath)!.SceneObject.GetComponent<Text>()!.Value = RichText.Escape(map.displayName);
        Image background = _panel.Find(BackgroundPath)!.SceneObject.GetComponent<Image>()!;
        if (map.background is { } picture)
            background.Sprite = Sprite.Create(picture);
        Image layout = _panel.Find(LayoutPath)!.SceneObject.GetComponent<Image>()!;
        layout.Sprite = map.mapImage is { } image ? Sprite.Create(image) : null;
        layout.Enabled = map.mapImage is not null;
    }

    private void Phase(string key, float amount)
    {
        if (key != _phaseKey)
        {
            _phaseKey = key;
            _status!.Value = Engine.Localization.Get(key) ?? FallbackTexts[key];
        }
        amount = Math.Clamp(amount, 0f, 1f);
        // The bar never goes back: a load that reports less than the last phase leaves it where it was.
        Progress = Math.Max(Progress, amount);
        if (_progressFill is { Type: Image.ImageType.Filled } filled)
        {
            filled.FillAmount = Progress;
        }
        else if (_progressFill is not null)
        {
            RectTransform rect = _progressFill.SceneObject.GetComponent<RectTransform>()!;
            rect.AnchorMax = new Vector2(Progress, rect.AnchorMax.Y);
        }
    }

    private sealed class Counter
    {
        public int Count { get; set; }
    }
}
