using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The minimap: a camera looking down on the level from above its target, drawn into a picture on the map frame,
/// with the registered items' icons over it. The camera follows the target and turns with its heading, draws only on
/// every <see cref="UpdateRate"/>th frame, and its orthographic size eases toward <see cref="Zoom"/>; zooming in
/// makes that size smaller, so the map shows less of the level, larger. It sees the level itself
/// (<see cref="MiniMapRenderType.RealTime"/>) or, in picture mode, only the pre-rendered pictures of its bounds on a
/// layer of their own. Full screen (the screen-mode key, <see cref="ToggleSize"/>) turns the map north up over the
/// whole bounds, frees the pointer when <see cref="showCursorOnFullscreen"/>, lets it be dragged, and a click there
/// marks the world. The first map that starts while none is active becomes the active one.
/// </summary>
public class vx_MiniMap : vx_Behaviour
{
    /// <summary>Preference key of the zoom kept between matches.</summary>
    public const string MMHeightKey = "MinimapCameraHeight";

    /// <summary>How far above its target the map camera sits.</summary>
    public const float CameraHeight = 200f;

    public const int TextureSize = 256;

    /// <summary>The picture's size while the frame fills the screen.</summary>
    public const int FullScreenTextureSize = 1024;

    public const string NoMapRenderError = "Map Render has not been assigned.";

    private sealed class Statics
    {
        public vx_MiniMap? Active;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    public Transform? m_Target;
    public Camera? miniMapCamera;
    public MiniMapMapType mapMode = MiniMapMapType.Local;
    public int UpdateRate = 5;
    public float IconMultiplier = 1f;
    public int scrollSensitivity = 3;
    public float DefaultHeight = 30f;
    public bool saveZoomInRuntime;
    public float MaxZoom = 80f;
    public float MinZoom = 5f;
    public float LerpHeight = 8f;
    public bool DynamicRotation = true;
    public bool SmoothRotation = true;
    public float LerpRotation = 8f;
    public float mapRotationOffset;
    public Color emptySpaceColor = new(0f, 0f, 0f, 0.25f);

    /// <summary>The layer only the map camera sees in picture mode, where the map's plane lies.</summary>
    public int MiniMapLayer = 10;

    /// <summary>Layers a real-time map camera leaves out.</summary>
    public int excludeLayers;
    public MiniMapRenderType renderType = MiniMapRenderType.Picture;
    public vx_MapRender? mapRender;
    public vx_MiniMapBounds? mapBounds;
    public bool ShowAreaGrid = true;
    public int AreasSize = 4;
    public float gridOpacity = 0.7f;
    public float CompassSize = 175f;
    public vx_MiniMapInputBase? inputHandler = new vx_MiniMapInputLegacy();
    public MiniMapFullScreenMode fullScreenMode = MiniMapFullScreenMode.ScreenArea;
    public float fullScreenMargin = 10f;
    public float sizeTransitionDuration = 0.5f;
    public bool showCursorOnFullscreen;
    public bool CanDragMiniMap = true;
    public bool DragOnlyOnFullScreen = true;
    public bool ResetOffSetOnChange = true;
    public Vector2 DragMovementSpeed = new(0.5f, 0.35f);
    public Vector2 MaxOffSetPosition = new(1000f, 1000f);
    public bool AllowMapMarks = true;
    public bool AllowMultipleMarks;
    public Color markColor = vx_MapPointer.DefaultColor;

    /// <summary>The frame's own ground, seen through the empty-space colour wherever the level leaves the picture empty.</summary>
    public Color backgroundColor = new(0.3f, 0.33f, 0.3f);

    /// <summary>The frame the map picture fills, the panel the icons sit on, and the picture.</summary>
    public RectTransform? FrameRoot;
    public Transform? IconPanel;
    public RawImage? MapPicture;

    /// <summary>The followed player's icon: at the frame's centre in the corner, where the player is in full screen.</summary>
    public RectTransform? PlayerIcon;
    public vx_MiniMapCompass? Compass;

    private readonly List<vx_MiniMapEntityBase> _items = new();
    private readonly List<vx_MapPointerBase> _marks = new();
    private int _frame;
    private bool _isUpdateFrame = true;
    private vx_MiniMapPlane? _plane;
    private vx_MiniMapSize? _size;
    private RenderTexture? _cornerPicture;
    private RenderTexture? _fullPicture;
    private Vector2 _dragOffset;
    private Action<Vector3>? _indication;

    /// <summary>The orthographic size the camera eases toward.</summary>
    public float Zoom { get; private set; }

    /// <summary>The map every new item joins; none before the first map starts.</summary>
    public static vx_MiniMap? ActiveMiniMap
    {
        get => State.Value.Active.IsAlive() ? State.Value.Active : null;
        private set => State.Value.Active = value;
    }

    public IReadOnlyList<vx_MiniMapEntityBase> Items => _items;

    /// <summary>The marks on the map now.</summary>
    public IReadOnlyList<vx_MapPointerBase> Marks => _marks;

    /// <summary>The frame fills the screen, or is on its way there.</summary>
    public bool isFullScreen { get; private set; }

    /// <summary>The map's ground offset by dragging, in metres east and north.</summary>
    public Vector2 DragOffset => _dragOffset;

    /// <summary>The plane of the pre-rendered pictures; none for a real-time map or before it is set up.</summary>
    public vx_MiniMapPlane? Plane => _plane;

    /// <summary>The frame's size changes.</summary>
    public vx_MiniMapSize? SizeHandler => _size;

    /// <summary>The map may be dragged now.</summary>
    public bool CanDrag => CanDragMiniMap && (!DragOnlyOnFullScreen || isFullScreen);

    /// <summary>The active map fills the screen: what is drawn over every canvas (name plates, marks over bodies, the
    /// view's dot) stays away.</summary>
    public static bool CoversView => ActiveMiniMap is { isFullScreen: true };

    /// <summary>The active map fills the screen with the pointer free: gameplay leaves the pointer to it.</summary>
    public static bool HoldsPointer => ActiveMiniMap is { isFullScreen: true, showCursorOnFullscreen: true };

    /// <summary>The camera the icons are placed by.</summary>
    public Camera? MapCamera => miniMapCamera;

    /// <summary>The map camera's clear colour: the empty-space colour laid over the frame's background. Clears write
    /// colour without alpha, so the two are mixed here; cleared to the empty-space colour alone, the level would sit
    /// in solid black.</summary>
    public Color EmptySpaceClearColor => Color.Lerp(backgroundColor, emptySpaceColor, emptySpaceColor.A).WithAlpha(1f);

    /// <summary>The size of the map frame in interface units.</summary>
    public Vector2 FrameSize => FrameRoot?.Rect.Size ?? new Vector2(TextureSize, TextureSize);

    /// <summary>Builds the map into the top-right corner of the canvas, below the kill feed, with its camera.</summary>
    public static vx_MiniMap Build(Transform canvas)
    {
        RectTransform frame = HudParts.Place(canvas, "MiniMap", new Vector2(1f, 1f), new Vector2(-16f, -150f), new Vector2(180f, 180f));
        HudParts.Box(frame.Transform, "Border", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(184f, 184f), new Color(0.05f, 0.06f, 0.07f, 0.8f))
            .RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var picture = UiBuilder.Child(frame.Transform, "Map").SceneObject.AddComponent<RawImage>();
        // The corner map never takes the pointer from the touch controls; the full-screen one does.
        picture.RaycastTarget = false;
        RectTransform icons = UiBuilder.Child(frame.Transform, "Icons");
        // Over the icons, so a team-mate standing beside the player never hides where the player is.
        Image player = HudParts.Box(frame.Transform, "Player", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 12f), Color.White);
        player.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var map = frame.SceneObject.AddComponent<vx_MiniMap>();
        map.PlayerIcon = player.RectTransform;
        map.renderType = MiniMapRenderType.RealTime;
        map.showCursorOnFullscreen = true;
        map.FrameRoot = frame;
        map.IconPanel = icons.Transform;
        map.MapPicture = picture;
        picture.SceneObject.AddComponent<vx_MiniMapDragArea>().map = map;
        picture.SceneObject.AddComponent<vx_MiniMapTexture>().map = map;
        map._size = frame.SceneObject.AddComponent<vx_MiniMapSize>();
        map._size.Setup(map, frame);
        map.Compass = vx_MiniMapCompass.Build(map);
        map.SetUpCamera();
        return map;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Zoom = saveZoomInRuntime ? Prefs.GetFloat(MMHeightKey, DefaultHeight) : DefaultHeight;
        ActiveMiniMap ??= this;
        inputHandler?.Init();
    }

    protected override void OnDestroyed()
    {
        if (HoldsPointer && ActiveMiniMap == this)
            vx_UtilityHelper.LockCursor(true);
        if (ActiveMiniMap == this)
            ActiveMiniMap = null;
        if (_plane.IsAlive())
            Destroy(_plane!.SceneObject);
        base.OnDestroyed();
    }

    /// <summary>Makes the map camera: orthographic, looking straight down, clearing to the empty-space colour over the
    /// frame's background and drawing into the frame's picture.</summary>
    public void SetUpCamera()
    {
        if (miniMapCamera == null)
        {
            var rig = new SceneObject("MiniMapCamera");
            miniMapCamera = rig.AddComponent<Camera>();
        }
        miniMapCamera.Orthographic = true;
        miniMapCamera.Fog = false;
        miniMapCamera.OrthographicSize = Math.Max(1f, Zoom);
        miniMapCamera.NearClipPlane = 1f;
        miniMapCamera.FarClipPlane = CameraHeight * 2f;
        miniMapCamera.ClearFlags = CameraClearFlags.SolidColor;
        miniMapCamera.BackgroundColor = EmptySpaceClearColor;
        _cornerPicture ??= miniMapCamera.TargetTexture ?? new RenderTexture(TextureSize, TextureSize) { Name = "MiniMap" };
        miniMapCamera.TargetTexture = isFullScreen ? FullPicture() : _cornerPicture;
        miniMapCamera.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        if (MapPicture != null)
            MapPicture.Texture = miniMapCamera.TargetTexture;
        if (renderType == MiniMapRenderType.RealTime)
        {
            miniMapCamera.CullingMask = ~excludeLayers;
            return;
        }

        miniMapCamera.CullingMask = 1 << MiniMapLayer;
        if (_plane.IsAlive())
            return;
        if (mapRender is null || mapBounds is null)
        {
            Log.Error(NoMapRenderError);
            return;
        }

        _plane = new SceneObject("MiniMapPlane").AddComponent<vx_MiniMapPlane>();
        _plane.Setup(mapBounds, mapRender, MiniMapLayer);
        _plane.SetGridSize(AreasSize, gridOpacity);
        _plane.SetActiveGrid(ShowAreaGrid);
        HideMapLayerFromOtherCameras();
    }

    /// <summary>Makes this a picture-mode map of <paramref name="bounds"/>: takes the pictures now, with the layers
    /// <paramref name="cullingMask"/> shows, and lays them out for the map camera.</summary>
    public void UsePictures(vx_MiniMapBounds bounds, MiniMapRenderDivisions divisions, int pixels, int cullingMask)
    {
        ArgumentNullException.ThrowIfNull(bounds);
        mapBounds = bounds;
        mapRender = vx_MapRender.Render(bounds, divisions, pixels, cullingMask & ~(1 << MiniMapLayer), EmptySpaceClearColor);
        renderType = MiniMapRenderType.Picture;
        SetUpCamera();
    }

    /// <summary>Shows the single picture over the bounds.</summary>
    public void SetMapTexture(Texture picture) => _plane?.SetMapTexture(picture);

    public void SetGridSize(int areas)
    {
        AreasSize = areas;
        _plane?.SetGridSize(areas, gridOpacity);
        _plane?.SetActiveGrid(ShowAreaGrid);
    }

    public void SetActiveGrid(bool active)
    {
        ShowAreaGrid = active;
        _plane?.SetActiveGrid(active);
    }

    /// <summary>Full screen, or back to the corner.</summary>
    public void ToggleSize() => ChangeMapSize(!isFullScreen);

    public void SetToFullscreenSize() => ChangeMapSize(true);

    public void SetToMiniMapSize() => ChangeMapSize(false);

    /// <summary>Moves the frame to full screen or back: nothing without a full-screen mode. Full screen frees the
    /// pointer when the map says so and makes the picture take clicks and drags; the corner gives both back.</summary>
    public void ChangeMapSize(bool fullscreen)
    {
        if (fullscreen == isFullScreen || (fullscreen && fullScreenMode == MiniMapFullScreenMode.NoFullScreen))
            return;
        bool pointer = HoldsPointer;
        isFullScreen = fullscreen;
        if (ResetOffSetOnChange)
            _dragOffset = Vector2.Zero;
        if (!fullscreen)
            _indication = null;
        if (MapPicture != null)
            MapPicture.RaycastTarget = fullscreen;
        if (miniMapCamera != null)
        {
            miniMapCamera.TargetTexture = fullscreen ? FullPicture() : _cornerPicture;
            if (MapPicture != null)
                MapPicture.Texture = miniMapCamera.TargetTexture;
        }

        _size?.Change(fullscreen);
        // The strip hangs under the corner frame; in full screen it would hang off the screen.
        Compass?.SceneObject.SetActive(!fullscreen);
        if (HoldsPointer != pointer)
            vx_UtilityHelper.LockCursor(!HoldsPointer);
    }

    /// <summary>Takes the map back over its target.</summary>
    public void GoToTarget() => _dragOffset = Vector2.Zero;

    /// <summary>Turns the map to its rotation offset at once.</summary>
    public void ResetMapRotation()
    {
        if (miniMapCamera != null)
            miniMapCamera.Transform.Rotation = Quat.Euler(90f, mapRotationOffset, 0f);
    }

    public void SetMapRotationMode(bool dynamic) => DynamicRotation = dynamic;

    /// <summary>Moves the map's ground under the pointer by <paramref name="movement"/> in the frame's units (the
    /// ground follows the pointer, scaled by <see cref="DragMovementSpeed"/>), within <see cref="MaxOffSetPosition"/>;
    /// nothing while the map cannot be dragged.</summary>
    public void SetDragPosition(Vector2 movement)
    {
        if (!CanDrag || miniMapCamera == null)
            return;
        float height = FrameSize.Y;
        float metres = height > 0f ? 2f * miniMapCamera.OrthographicSize / height : 0f;
        // Twice the speed: the default half-speed across makes the ground follow the pointer one to one.
        Vector2 screen = -movement * DragMovementSpeed * 2f * metres;
        float yaw = miniMapCamera.Transform.EulerAngles.Y * GameMath.Deg2Rad;
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        var world = new Vector2(screen.X * cos + screen.Y * sin, -screen.X * sin + screen.Y * cos);
        _dragOffset = Vector2.Clamp(_dragOffset + world, -MaxOffSetPosition, MaxOffSetPosition);
    }

    /// <summary>The ground point the map shows at <paramref name="viewport"/> (0 to 1 across the frame): where a ray
    /// down from the map camera meets the level, else the followed height; none without a camera.</summary>
    public Vector3? ViewportToWorld(Vector2 viewport)
    {
        if (miniMapCamera == null)
            return null;
        Ray ray = miniMapCamera.ViewportPointToRay(viewport);
        if (renderType == MiniMapRenderType.RealTime && Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, CameraHeight * 2f))
            return hit.Point;
        float ground = m_Target.IsAlive() ? m_Target!.Position.Y : mapBounds?.Center.Y ?? 0f;
        if (MathF.Abs(ray.Direction.Y) < 1e-4f)
            return null;
        float distance = (ground - ray.Origin.Y) / ray.Direction.Y;
        return ray.Origin + ray.Direction * distance;
    }

    /// <summary>A point the player chose on the map: to the one waiting for it, else a mark there.</summary>
    public void Indicate(Vector3 point)
    {
        if (_indication is { } waiting)
        {
            _indication = null;
            waiting(point);
            ChangeMapSize(false);
            return;
        }

        SetPointMark(point);
    }

    /// <summary>A mark at the world point, replacing the last one unless several are allowed; none when marks are
    /// not allowed.</summary>
    public vx_MapPointerBase? SetPointMark(Vector3 point)
    {
        if (!AllowMapMarks)
            return null;
        _marks.RemoveAll(m => !m.IsAlive());
        if (!AllowMultipleMarks)
        {
            foreach (vx_MapPointerBase old in _marks)
                Destroy(old.SceneObject);
            _marks.Clear();
        }

        vx_MapPointer mark = vx_MapPointer.Create(point, this, markColor);
        _marks.Add(mark);
        return mark;
    }

    /// <summary>Opens the full-screen map; the next point chosen there goes to <paramref name="chosen"/> instead of
    /// becoming a mark, and the map goes back to its corner.</summary>
    public void OpenFullScreenAndWaitForIndication(Action<Vector3> chosen)
    {
        _indication = chosen ?? throw new ArgumentNullException(nameof(chosen));
        ChangeMapSize(true);
    }

    public void CancelWaiterForIndication() => _indication = null;

    private RenderTexture FullPicture() =>
        _fullPicture ??= new RenderTexture(FullScreenTextureSize, FullScreenTextureSize) { Name = "MiniMap Full" };

    /// <summary>No camera but the map's draws the map's plane, also one made after it.</summary>
    private void HideMapLayerFromOtherCameras()
    {
        int bit = 1 << MiniMapLayer;
        IReadOnlyList<Camera> cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] != miniMapCamera)
                cameras[i].CullingMask &= ~bit;
        }
    }

    /// <summary>Zooms in (a smaller view of the level) or out by <see cref="scrollSensitivity"/>, within
    /// [<see cref="MinZoom"/>, <see cref="MaxZoom"/>]; nothing for a global map. Items are told the new viewport.</summary>
    public void ChangeZoom(bool zoomIn)
    {
        if (mapMode == MiniMapMapType.Global)
            return;
        Zoom = Math.Clamp(Zoom + (zoomIn ? -scrollSensitivity : scrollSensitivity), MinZoom, MaxZoom);
        if (saveZoomInRuntime)
            Prefs.SetFloat(MMHeightKey, Zoom);
        float ratio = GetViewportRatio();
        foreach (vx_MiniMapEntityBase item in _items)
            item.OnViewportChanged(ratio);
    }

    public float GetZoomRatio() => DefaultHeight / Math.Max(Zoom, 1f);

    public float GetViewportRatio()
    {
        Vector2 size = FrameSize;
        return (size.Y > 0f ? size.X / size.Y : 1f) * GetZoomRatio();
    }

    public void RegisterItem(vx_MiniMapEntityBase item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void RemoveItem(vx_MiniMapEntityBase item) => _items.Remove(item);

    /// <summary>A new item from the settings: following its target, or standing at its position.</summary>
    public vx_MiniMapEntity CreateNewItem(MiniMapIconSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var holder = new SceneObject("MiniMapItem");
        holder.Transform.Position = settings.Position;
        var item = holder.AddComponent<vx_MiniMapEntity>();
        item.SetIconSettings(settings);
        item.ChangeMiniMapOwner(this);
        return item;
    }

    /// <summary>Moves every item to the other map.</summary>
    public void TransferIconsTo(vx_MiniMap other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (vx_MiniMapEntityBase item in _items.ToArray())
            item.ChangeMiniMapOwner(other);
    }

    public void SetAsActiveMiniMap() => ActiveMiniMap = this;

    public void SetTarget(Transform? target) => m_Target = target;

    /// <summary>Shows or hides the frame, and with it the camera.</summary>
    public void SetActive(bool active)
    {
        FrameRoot?.SceneObject.SetActive(active);
        if (miniMapCamera != null)
            miniMapCamera.Enabled = active;
    }

    protected internal override void OnUpdate()
    {
        m_Target ??= vx_PlayerReferences.LocalPlayer?.Transform;
        if (!m_Target.IsAlive())
            m_Target = vx_PlayerReferences.LocalPlayer?.Transform;
        if (m_Target == null || miniMapCamera == null)
        {
            // The followed player is gone (a death): the full-screen map gives the pointer back for the next life.
            if (isFullScreen)
                ChangeMapSize(false);
            return;
        }

        // Kept free while the map holds it, also after a menu that closed over it hid it again.
        if (HoldsPointer && ActiveMiniMap == this)
            vx_UtilityHelper.LockCursor(false);
        ReadInput();
        _frame++;
        _isUpdateFrame = UpdateRate <= 1 || _frame % UpdateRate == 0;
        // The camera draws on update frames only; a transition redraws every frame, so the picture keeps up with it.
        bool transition = _size is { Transitioning: true };
        miniMapCamera.Enabled = (_isUpdateFrame || transition) && (FrameRoot == null || FrameRoot.SceneObject.ActiveInHierarchy);
        Vector2 frame = FrameSize;
        if (frame.X > 0f && frame.Y > 0f)
            miniMapCamera.Aspect = frame.X / frame.Y;
        Transform rig = miniMapCamera.Transform;
        // Full screen shows the whole bounds north up; the corner follows the target with its heading.
        bool world = isFullScreen && mapBounds is not null;
        if (world)
            rig.Position = mapBounds!.Center + new Vector3(_dragOffset.X, CameraHeight, _dragOffset.Y);
        else if (mapMode == MiniMapMapType.Local)
            rig.Position = m_Target.Position + new Vector3(_dragOffset.X, CameraHeight, _dragOffset.Y);
        float yaw = DynamicRotation && !isFullScreen ? m_Target.EulerAngles.Y + mapRotationOffset : mapRotationOffset;
        float current = rig.EulerAngles.Y;
        float next = SmoothRotation ? GameMath.LerpAngle(current, yaw, GameMath.Clamp01(Time.DeltaTime * LerpRotation)) : yaw;
        rig.Rotation = Quat.Euler(90f, next, 0f);
        float size = world ? WorldSize(frame) : Zoom;
        miniMapCamera.OrthographicSize = Math.Max(1f,
            GameMath.Lerp(miniMapCamera.OrthographicSize, size, GameMath.Clamp01(Time.DeltaTime * LerpHeight)));
        if (!_isUpdateFrame && !transition)
            return;
        if (renderType == MiniMapRenderType.Picture && _plane is not null)
            HideMapLayerFromOtherCameras();
        PlacePlayerIcon(frame);
        _items.RemoveAll(i => !i.IsAlive());
        foreach (vx_MiniMapEntityBase item in _items)
            item.OnUpdateItem();
    }

    /// <summary>Puts the player's icon where the map camera sees the target, turned to the target's heading on the
    /// map (upright while the map turns with the target).</summary>
    private void PlacePlayerIcon(Vector2 frame)
    {
        if (PlayerIcon == null)
            return;
        Vector3 at = vx_MiniMapUtils.CalculateMiniMapPosition(miniMapCamera!.WorldToViewportPoint(m_Target!.Position), frame);
        PlayerIcon.AnchoredPosition = new Vector2(at.X, at.Y);
        float turn = GameMath.DeltaAngle(miniMapCamera.Transform.EulerAngles.Y, m_Target.EulerAngles.Y);
        // Written only when it turned: every write marks the frame's interface changed.
        if (MathF.Abs(GameMath.DeltaAngle(PlayerIcon.Transform.LocalEulerAngles.Z, -turn)) > 0.1f)
            PlayerIcon.Transform.LocalRotation = Quat.Euler(0f, 0f, -turn);
    }

    /// <summary>The orthographic size that shows the whole bounds in a frame of this shape.</summary>
    private float WorldSize(Vector2 frame)
    {
        Vector2 bounds = mapBounds!.Size;
        float aspect = frame.Y > 0f ? frame.X / frame.Y : 1f;
        return MathF.Max(bounds.Y / 2f, bounds.X / 2f / aspect);
    }

    /// <summary>The screen-mode key toggles full screen, the zoom keys zoom; not while a chat takes the keys.</summary>
    private void ReadInput()
    {
        if (inputHandler is null || vx_GameData.isChatting)
            return;
        if (inputHandler.IsInputDown(MiniMapInput.ScreenMode))
            ToggleSize();
        if (inputHandler.IsInputDown(MiniMapInput.ZoomIn))
            ChangeZoom(true);
        else if (inputHandler.IsInputDown(MiniMapInput.ZoomOut))
            ChangeZoom(false);
    }
}
