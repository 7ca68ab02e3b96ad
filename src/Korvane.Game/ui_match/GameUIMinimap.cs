using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.GameUI;

/// <summary>
/// The game's minimap, in place of the framework's: a small map in the heads-up display with the local player at its
/// centre, and an expanded map of the whole level shown while the player holds the small one (or the hold key).
/// Shown: the local player; team-mates always, with a vision cone, pinned to the small map's rim when beyond it;
/// enemies only while the framework shows enemies that fire and the enemy has just fired or the framework asked to
/// show it; fallen team-mates as a cross for <see cref="DeathSeconds"/> or until that same actor is back. Markers are
/// pooled: a match makes no more marker pairs than it ever showed at once.
/// </summary>
public class GameUIMinimap : Component
{
    public const float DeathSeconds = 5f;
    public const string TouchAreaName = "MinimapTouchArea";

    private static readonly EngineLocal<Holder> Current = new(() => new Holder());

    public SceneObject? minimap;
    public SceneObject? smallContent;
    public SceneObject? expandedPanel;
    public RectTransform? smallViewport;
    public RectTransform? expandedViewport;
    public RawImage? smallImage;
    public RawImage? expandedImage;

    /// <summary>A marker: a root with the children "Icon" and "Vision", each a <see cref="GameUIMapGraphic"/>.</summary>
    public SceneObject? markerPrefab;

    /// <summary>Only its alpha is used: team-mates take their team's colour.</summary>
    public Color allyColor = new(0.48f, 0.7f, 1f, 1f);
    public Color enemyColor = new(1f, 0.22f, 0.18f, 1f);
    public Color localColor = new(1f, 1f, 1f, 1f);

    /// <summary>The desktop's hold: the expanded map shows while this key is down.</summary>
    public KeyCode holdKey = KeyCode.M;

    private GameUIController? _owner;
    private MapData? _map;
    private bool _expanded;
    private bool _keyHeld;
    private RectTransform? _touchArea;
    private readonly Dictionary<int, MarkerPair> _markers = new();
    private readonly Stack<MarkerPair> _pool = new();
    private readonly Dictionary<int, Death> _deaths = new();
    private readonly List<int> _remove = new();
    private readonly HashSet<int> _used = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Action<Scene, LoadMode> _sceneLoaded;
    private int _made;

    public GameUIMinimap() => _sceneLoaded = (_, _) => TakeOverFrameworkMap();

    /// <summary>The minimap of this engine's in-match interface; none while it is disabled.</summary>
    public static GameUIMinimap? Instance
    {
        get => Current.Value.Map.IsAlive() ? Current.Value.Map : null;
        set => Current.Value.Map = value;
    }

    public MapData? Map => _map;

    public bool Expanded => _expanded;

    /// <summary>The small map shows now.</summary>
    public bool Visible => minimap.IsAlive() && minimap!.ActiveSelf;

    /// <summary>Marker pairs made so far, shown or pooled.</summary>
    public int Made => _made;

    /// <summary>The ids of the markers drawn in the last frame.</summary>
    public IReadOnlyCollection<int> Drawn => _used;

    /// <summary>The fallen team-mates' crosses now, by marker id.</summary>
    public IReadOnlyDictionary<int, Death> Deaths => _deaths;

    /// <summary>The marker pair under an id; none when nothing was drawn under it.</summary>
    public MarkerPair? MarkerOf(int id) => _markers.TryGetValue(id, out MarkerPair? pair) ? pair : null;

    /// <summary>The generated touch target over the small map.</summary>
    public RectTransform? TouchArea => _touchArea;

    protected override void OnCreated()
    {
        Instance = this;
        _owner = GetComponent<GameUIController>();
        Engine.Current.Scenes.SceneLoaded += _sceneLoaded;
        TakeOverFrameworkMap();
    }

    protected override void OnEnabled() => Instance = this;

    protected override void OnDisabled()
    {
        if (Current.Value.Map == this)
            Instance = null;
    }

    protected override void OnDestroyed()
    {
        if (Engine.CurrentOrNull is { } engine)
            engine.Scenes.SceneLoaded -= _sceneLoaded;
    }

    /// <summary>Opens or closes the expanded map. Opening needs a live, playing local player with input free and a
    /// map; closing always succeeds.</summary>
    public bool SetExpanded(bool value)
    {
        if (value && (_owner == null || !_owner.IsAlive || _owner.IsFinished || _owner.BlockingInput || _map == null))
            return false;
        _expanded = value;
        if (expandedPanel.IsAlive())
        {
            expandedPanel!.SetActive(value);
            if (value)
                expandedPanel.Transform.SetAsLastSibling();
        }
        if (smallContent.IsAlive())
            smallContent!.SetActive(!value);
        return true;
    }

    /// <summary>A fallen team-mate leaves a cross where he fell; an enemy's death leaves none.</summary>
    public void RecordDeath(GameUIMapEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (_owner == null || entity.References is not { } refs || refs.PlayerTeam != _owner.LocalTeam || refs.PlayerTeam == Team.None)
            return;
        Vector3 where = entity.GetTarget?.Position ?? entity.Transform.Position;
        _deaths[entity.InstanceId] = new Death(where, Time.TimeSinceStart + DeathSeconds, refs.PlayerName, entity.Actor);
    }

    /// <summary>The framework's corner map and its item attacher give way: a player meets one minimap.</summary>
    private static void TakeOverFrameworkMap()
    {
        foreach (vx_MiniMap map in EngineObject.FindAll<vx_MiniMap>(includeInactive: true))
        {
            if (map.MapCamera.IsAlive())
                EngineObject.DestroyImmediate(map.MapCamera!.SceneObject);
            EngineObject.DestroyImmediate(map.SceneObject);
        }
        foreach (MiniMapActors attacher in EngineObject.FindAll<MiniMapActors>(includeInactive: true))
            EngineObject.DestroyImmediate(attacher.SceneObject);
    }

    protected override void OnLateFrame()
    {
        if (_owner == null || !_owner.uiRoot.IsAlive() || _owner.ShowingResultAnnouncement)
            return;
        ResolveMap();
        bool visible = GameUIController.HasGameplay && _owner.IsAlive && !_owner.IsFinished && !_owner.HidingGameplayUI
            && _map?.mapImage is not null;
        HoldKey(visible);
        if (_expanded && !visible)
            SetExpanded(false);
        if (minimap.IsAlive() && minimap!.ActiveSelf != visible)
            minimap.SetActive(visible);
        UpdateTouchArea(visible);
        vx_PlayerReferences? local = vx_VEKT.LocalPlayerReferences;
        if (!visible || !local.IsAlive() || smallViewport == null || expandedViewport == null)
            return;
        AttachEntities();
        MapData map = _map!;
        Team team = _owner.LocalTeam;
        Color mates = TeamColor(team).WithAlpha(allyColor.A);

        Vector2 centre = map.MapMetres(local!.Transform.Position);
        float r = Math.Max(map.MinimapViewRadius, 0.01f);
        Vector2 coverage = map.MinimapCoverage;
        Vector2 view = smallViewport.Rect.Size;
        if (smallImage != null)
        {
            smallImage.RectTransform.SizeDelta = new Vector2(coverage.X * view.X / (2f * r), coverage.Y * view.Y / (2f * r));
            smallImage.RectTransform.AnchoredPosition = new Vector2(-centre.X / (2f * r) * view.X, -centre.Y / (2f * r) * view.Y);
        }
        if (expandedPanel.IsAlive() && expandedPanel!.GetComponent<RectTransform>() is { } panel)
        {
            float aspect = coverage.X / coverage.Y;
            float h = Math.Min(0.72f * panel.Rect.Height, 0.58f * panel.Rect.Width / aspect);
            expandedViewport.SizeDelta = new Vector2(aspect * h, h);
        }

        _used.Clear();
        Draw(0, local.Transform.Position, local.Transform.Forward, localColor, true, false, centre, 2f * r);
        bool showFiring = vx_MiniMapData.Instance.showEnemysWhenFire;
        float now = Time.TimeSinceStart;
        foreach (GameUIMapEntity entity in GameUIMapEntity.Live)
        {
            if (!entity.IsAlive() || entity.References is not { } refs || !refs.IsAlive() || entity.IsDown)
                continue;
            if (refs.IsRealPlayer && refs.IsLocal)
                continue;
            Transform target = entity.GetTarget!;
            if (refs.PlayerTeam == team && team != Team.None)
                Draw(entity.InstanceId, target.Position, target.Forward, mates, true, false, centre, 2f * r);
            else if (showFiring && (entity.NativeVisible || now < entity.RevealedUntil))
                Draw(entity.InstanceId, target.Position, target.Forward, enemyColor, false, false, centre, 2f * r);
        }

        _remove.Clear();
        foreach ((int id, Death death) in _deaths)
        {
            if (now >= death.Until || IsBack(death.Actor))
                _remove.Add(id);
            else if (!_used.Contains(id))
                Draw(id, death.Position, Vector3.UnitZ, mates, false, true, centre, 2f * r);
        }
        foreach (int id in _remove)
            _deaths.Remove(id);

        _remove.Clear();
        foreach (int id in _markers.Keys)
        {
            if (!_used.Contains(id))
                _remove.Add(id);
        }
        foreach (int id in _remove)
        {
            MarkerPair pair = _markers[id];
            pair.Small.Root.SetActive(false);
            pair.Full.Root.SetActive(false);
            _pool.Push(pair);
            _markers.Remove(id);
        }
    }

    /// <summary>The fallen actor lives again: some live entity stands for the same actor.</summary>
    private static bool IsBack(MapActor actor)
    {
        foreach (GameUIMapEntity entity in GameUIMapEntity.Live)
        {
            if (entity.IsAlive() && entity.References.IsAlive() && !entity.IsDown && entity.Actor == actor)
                return true;
        }
        return false;
    }

    /// <summary>Every body of the match carries an entity, the local player's too.</summary>
    private static void AttachEntities()
    {
        if (vx_GameManager.Instance is not { } manager)
            return;
        Attach(manager.LocalPlayerReferences);
        foreach (VEKTPlayer actor in manager.OthersActorsInScene)
        {
            if (actor.Actor.IsAlive())
                Attach(actor.Actor!.SceneObject.GetComponent<vx_PlayerReferencesCommon>());
        }
    }

    private static void Attach(vx_PlayerReferencesCommon? references)
    {
        if (references.IsAlive() && references!.GetComponent<GameUIMapEntity>() is null)
            references.SceneObject.AddComponent<GameUIMapEntity>();
    }

    private void HoldKey(bool visible)
    {
        bool down = visible && Input.GetKey(holdKey);
        if (down == _keyHeld)
            return;
        _keyHeld = down;
        if (down)
            _keyHeld = SetExpanded(true);
        else
            SetExpanded(false);
    }

    /// <summary>Finds the playing map in the catalogue, by the room's map id or the active scene's name, and shows
    /// its picture; a map that ships none gets one painted from the loaded level.</summary>
    private void ResolveMap()
    {
        if (_map != null)
            return;
        IReadOnlyList<MapData?> maps = (KorvaneRuntime.Instance?.Config.maps ?? Catalog.Value).Maps;
        string? id = vx_RelayNetwork.CurrentRoom is { } room && room.CustomProperties.TryGetValue(RelayRoomContract.MapKey, out object? v)
            ? v as string : null;
        // A showcase that plays a map under another scene name still plays that map.
        string scene = Korvane.Content.MapScenes.MapOf(Scenes.ActiveScene.Name);
        foreach (MapData? candidate in maps)
        {
            if (candidate is null || !(candidate.mapId == id || candidate.sceneName == scene))
                continue;
            // A quick match's interface opens before its map is added: the room names the map while the level is not
            // loaded yet, so its picture is painted, and the map settled, once the level is the active scene.
            if (candidate.mapImage is null && candidate.sceneName != scene)
                return;
            candidate.mapImage ??= MapPicture.Paint(candidate);
            _map = candidate;
            break;
        }
        if (_map == null)
            return;
        if (smallImage != null)
            smallImage.Texture = _map.mapImage;
        if (expandedImage != null)
            expandedImage.Texture = _map.mapImage;
    }

    private static readonly EngineLocal<MapCatalog> Catalog = new(MapCatalog.Greybox);

    /// <summary>Shows the touch target over the small map while it shows and input is free, covering it exactly.</summary>
    private void UpdateTouchArea(bool visible)
    {
        if (_touchArea == null && _owner!.View.TryFind("InteractiveCanvas", out Transform canvas))
            _touchArea = MakeTouchArea(canvas);
        if (_touchArea == null)
            return;
        bool show = visible && !_owner!.BlockingInput;
        if (_touchArea.SceneObject.ActiveSelf != show)
            _touchArea.SceneObject.SetActive(show);
        if (!show || smallViewport == null || _touchArea.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } parent)
            return;
        Camera? eventCamera = parent.SceneObject.GetComponentInParent<Canvas>() is { RenderMode: not RenderMode.ScreenSpaceOverlay } c ? c.WorldCamera : null;
        Camera? sourceCamera = smallViewport.SceneObject.GetComponentInParent<Canvas>() is { RenderMode: not RenderMode.ScreenSpaceOverlay } s ? s.WorldCamera : null;
        smallViewport.GetWorldCorners(_corners);
        Vector2 a = RectTransformUtility.WorldToScreenPoint(sourceCamera, _corners[0]);
        Vector2 b = RectTransformUtility.WorldToScreenPoint(sourceCamera, _corners[2]);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, a, eventCamera, out Vector2 la)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, b, eventCamera, out Vector2 lb))
            return;
        _touchArea.AnchoredPosition = (la + lb) / 2f;
        _touchArea.SizeDelta = Vector2.Abs(lb - la);
    }

    private RectTransform MakeTouchArea(Transform canvas)
    {
        RectTransform area = UiBuilder.Child(canvas, TouchAreaName);
        area.AnchorMin = area.AnchorMax = area.Pivot = new Vector2(0.5f, 0.5f);
        var image = area.SceneObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = true;
        area.SceneObject.AddComponent<GameUIMapHold>().owner = this;
        if (UiPath.TryFind(canvas, "TouchControls", out Transform touch))
            area.Transform.SiblingIndex = touch.SiblingIndex + 1;
        return area;
    }

    private void Draw(int id, Vector3 position, Vector3 forward, Color color, bool vision, bool dead, Vector2 centre, float diameter)
    {
        _used.Add(id);
        if (!_markers.TryGetValue(id, out MarkerPair? pair))
        {
            pair = _pool.Count > 0 ? _pool.Pop() : MakePair();
            _markers[id] = pair;
        }
        MapData map = _map!;
        float heading = map.MapHeading(forward);
        Vector2 view = smallViewport!.Rect.Size;
        Vector2 p = (map.MapMetres(position) - centre) / diameter * view;
        float edge = view.X / 2f - 10f;
        bool outside = p.Length() > edge;
        Vector2 placed = outside ? Vector2.Normalize(p) * edge : p;
        bool smallActive = !_expanded && (!outside || (vision && !dead));
        Apply(pair.Small, smallActive, placed, outside, outside ? -MathF.Atan2(p.X, p.Y) * GameMath.Rad2Deg : heading, id == 0,
            color, vision && !outside, dead);

        Vector2 n = map.MapNormalized(position);
        bool fullActive = _expanded && Math.Abs(n.X) <= 0.5f && Math.Abs(n.Y) <= 0.5f;
        Apply(pair.Full, fullActive, n * expandedViewport!.Rect.Size, false, heading, id == 0, color, vision, dead);
    }

    private static void Apply(Marker marker, bool active, Vector2 at, bool pinned, float rotation, bool local, Color color, bool vision, bool dead)
    {
        if (marker.Root.ActiveSelf != active)
            marker.Root.SetActive(active);
        if (!active)
            return;
        marker.Rect.AnchoredPosition = at;
        marker.Icon.SetShape(dead ? GameUIMapGraphic.Shape.Cross : local || pinned ? GameUIMapGraphic.Shape.Arrow : GameUIMapGraphic.Shape.Dot);
        if (marker.Icon.Color != color)
            marker.Icon.Color = color;
        float size = local ? 16f : 12f;
        marker.Icon.RectTransform.SizeDelta = new Vector2(size, size);
        marker.Icon.Transform.LocalRotation = Quat.Euler(0f, 0f, rotation);
        bool showCone = vision && !dead;
        if (marker.Vision.SceneObject.ActiveSelf != showCone)
            marker.Vision.SceneObject.SetActive(showCone);
        if (showCone)
        {
            var cone = new Color(color.R, color.G, color.B, marker.Vision.Color.A);
            if (marker.Vision.Color != cone)
                marker.Vision.Color = cone;
            marker.Vision.Transform.LocalRotation = Quat.Euler(0f, 0f, rotation);
        }
    }

    private MarkerPair MakePair()
    {
        _made++;
        return new MarkerPair(MakeMarker(smallViewport!), MakeMarker(expandedViewport!));
    }

    private Marker MakeMarker(RectTransform viewport)
    {
        SceneObject root = SceneObject.Instantiate(markerPrefab!, viewport.Transform);
        root.Name = "Marker";
        var rect = root.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        return new Marker(root, rect, UiPath.Find<GameUIMapGraphic>(root.Transform, "Icon"), UiPath.Find<GameUIMapGraphic>(root.Transform, "Vision"));
    }

    /// <summary>The team's colour; the engine's grey for no team.</summary>
    public static Color TeamColor(Team team) => team switch
    {
        Team.Team1 => new Color(0f, 0.72f, 0.9f, 1f),
        Team.Team2 => new Color(1f, 0.4f, 0f, 1f),
        _ => new Color(0.5f, 0.5f, 0.5f, 1f),
    };

    public sealed record Marker(SceneObject Root, RectTransform Rect, GameUIMapGraphic Icon, GameUIMapGraphic Vision);

    public sealed record MarkerPair(Marker Small, Marker Full);

    /// <summary>A fallen team-mate: where, until when (game time), his name and whom he stands for.</summary>
    public readonly record struct Death(Vector3 Position, float Until, string Name, MapActor Actor);

    private sealed class Holder
    {
        public GameUIMinimap? Map;
    }
}
