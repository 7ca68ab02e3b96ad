using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The minimap: a camera looking down on the level from above its target, drawn into a picture on the map frame,
/// with the registered items' icons over it. The camera follows the target and turns with its heading, draws only on
/// every <see cref="UpdateRate"/>th frame, and its orthographic size eases toward <see cref="Zoom"/>; zooming in
/// makes that size smaller, so the map shows less of the level, larger. The first map that starts while none is active
/// becomes the active one.
/// </summary>
public class vx_MiniMap : vx_Behaviour
{
    /// <summary>Preference key of the zoom kept between matches.</summary>
    public const string MMHeightKey = "MinimapCameraHeight";

    /// <summary>How far above its target the map camera sits.</summary>
    public const float CameraHeight = 200f;

    public const int TextureSize = 256;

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

    /// <summary>The frame's own ground, seen through the empty-space colour wherever the level leaves the picture empty.</summary>
    public Color backgroundColor = new(0.3f, 0.33f, 0.3f);

    /// <summary>The frame the map picture fills, the panel the icons sit on, and the picture.</summary>
    public RectTransform? FrameRoot;
    public Transform? IconPanel;
    public RawImage? MapPicture;

    private readonly List<vx_MiniMapEntityBase> _items = new();
    private int _frame;
    private bool _isUpdateFrame = true;

    /// <summary>The orthographic size the camera eases toward.</summary>
    public float Zoom { get; private set; }

    /// <summary>The map every new item joins; none before the first map starts.</summary>
    public static vx_MiniMap? ActiveMiniMap
    {
        get => State.Value.Active.IsAlive() ? State.Value.Active : null;
        private set => State.Value.Active = value;
    }

    public IReadOnlyList<vx_MiniMapEntityBase> Items => _items;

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
        picture.RaycastTarget = false;
        RectTransform icons = UiBuilder.Child(frame.Transform, "Icons");
        // Over the icons, so a team-mate standing beside the player never hides where the player is.
        Image player = HudParts.Box(frame.Transform, "Player", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 12f), Color.White);
        player.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var map = frame.SceneObject.AddComponent<vx_MiniMap>();
        map.FrameRoot = frame;
        map.IconPanel = icons.Transform;
        map.MapPicture = picture;
        map.SetUpCamera();
        return map;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Zoom = saveZoomInRuntime ? Prefs.GetFloat(MMHeightKey, DefaultHeight) : DefaultHeight;
        ActiveMiniMap ??= this;
    }

    protected override void OnDestroyed()
    {
        if (ActiveMiniMap == this)
            ActiveMiniMap = null;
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
        miniMapCamera.TargetTexture ??= new RenderTexture(TextureSize, TextureSize) { Name = "MiniMap" };
        miniMapCamera.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        if (MapPicture != null)
            MapPicture.Texture = miniMapCamera.TargetTexture;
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
            return;
        _frame++;
        _isUpdateFrame = UpdateRate <= 1 || _frame % UpdateRate == 0;
        // The camera draws on update frames only.
        miniMapCamera.Enabled = _isUpdateFrame && (FrameRoot == null || FrameRoot.SceneObject.ActiveInHierarchy);
        Transform rig = miniMapCamera.Transform;
        if (mapMode == MiniMapMapType.Local)
            rig.Position = m_Target.Position + Vector3.UnitY * CameraHeight;
        float yaw = DynamicRotation ? m_Target.EulerAngles.Y + mapRotationOffset : mapRotationOffset;
        float current = rig.EulerAngles.Y;
        float next = SmoothRotation ? GameMath.LerpAngle(current, yaw, GameMath.Clamp01(Time.DeltaTime * LerpRotation)) : yaw;
        rig.Rotation = Quat.Euler(90f, next, 0f);
        miniMapCamera.OrthographicSize = Math.Max(1f,
            GameMath.Lerp(miniMapCamera.OrthographicSize, Zoom, GameMath.Clamp01(Time.DeltaTime * LerpHeight)));
        if (!_isUpdateFrame)
            return;
        _items.RemoveAll(i => !i.IsAlive());
        foreach (vx_MiniMapEntityBase item in _items)
            item.OnUpdateItem();
    }
}
