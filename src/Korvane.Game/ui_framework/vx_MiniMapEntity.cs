using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The framework's minimap item: an icon on the map frame where the map camera sees its target, kept on the frame's
/// border when out of view with <see cref="OffScreen"/>. A player's or bot's item takes its look from the minimap
/// settings, the team-mate icon for team-mates and the enemy icon otherwise; an enemy's item shows only for a moment
/// after it fires when the settings say so (<see cref="Reveal"/>).
/// </summary>
public class vx_MiniMapEntity : vx_MiniMapEntityBase
{
    public const float BaseIconSize = 5f;

    public Transform? Target;
    public Vector3 OffSet;
    public IconType m_IconType = IconType.General;
    public vx_MiniMapIconData iconData = new();
    public bool isTeamMate;
    public bool OffScreen = true;
    public string InfoItem = string.Empty;
    public bool enableDisableWithTarget = true;

    private vx_MiniMap? _owner;
    private Image? _icon;
    private bool _interactable;
    private bool _iconShown = true;
    private float _revealedUntil = float.NegativeInfinity;
    private float _circleRadius;
    private Color _circleColor;
    private bool _circleShown;

    /// <summary>The icon on the map frame, once the item has an owner.</summary>
    public Image? Icon => _icon;

    /// <summary>The icon shows on the frame now.</summary>
    public bool IconVisible => _icon != null && _icon.SceneObject.ActiveSelf;

    public override Transform? GetTarget => Target;

    public override bool IsInteractable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public override InteracableAction InteractAction => InteracableAction.OnTouch;

    /// <summary>A bot that plays on the local player's team.</summary>
    public bool isTeamMateBot() => m_IconType == IconType.Bot && isTeamMate;

    /// <summary>Takes the team-mate or enemy look of the settings for a player's or bot's item.</summary>
    public void ApplyTeamLook()
    {
        if (m_IconType is not (IconType.Player or IconType.Bot))
            return;
        vx_MiniMapData data = vx_MiniMapData.Instance;
        iconData = isTeamMate ? data.teamMateIcon : data.enemyIcon;
        if (_icon != null)
        {
            _icon.Color = iconData.Color;
            SetIcon(iconData.Icon);
        }
    }

    /// <summary>Shows an enemy's hidden item for the settings' reveal time (its shot was heard).</summary>
    public void Reveal() => _revealedUntil = Time.TimeSinceStart + vx_MiniMapData.Instance.revealTime;

    /// <summary>A player or bot fired on this client (its own shot or the copy of a remote one): its item, on the
    /// body or the body's root, is revealed as the minimap settings say. Nothing for a body without an item.</summary>
    public static void RevealShooter(Transform? shooter)
    {
        if (!shooter.IsAlive() || !vx_MiniMapData.Instance.showEnemysWhenFire)
            return;
        vx_MiniMapEntity? item = shooter!.SceneObject.GetComponent<vx_MiniMapEntity>() ?? shooter.Root.SceneObject.GetComponent<vx_MiniMapEntity>();
        item?.Reveal();
    }

    protected override void OnStarted()
    {
        if (_owner == null && vx_MiniMap.ActiveMiniMap is { } map)
            ChangeMiniMapOwner(map);
    }

    protected override void OnDestroyed()
    {
        _owner?.RemoveItem(this);
        if (_icon.IsAlive())
            Destroy(_icon!.SceneObject);
        base.OnDestroyed();
    }

    public override void ChangeMiniMapOwner(vx_MiniMap miniMap)
    {
        ArgumentNullException.ThrowIfNull(miniMap);
        _owner?.RemoveItem(this);
        _owner = miniMap;
        miniMap.RegisterItem(this);
        if (_icon.IsAlive())
            Destroy(_icon!.SceneObject);
        _icon = null;
        if (miniMap.IconPanel is { } panel)
        {
            _icon = HudParts.Box(panel, "Icon " + SceneObject.Name, new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(iconData.Size, iconData.Size), iconData.Color);
            _icon.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        }
        ApplyTeamLook();
        OnUpdateItem();
    }

    public override void OnUpdateItem()
    {
        if (Target == null || _owner == null || _icon == null || _owner.MapCamera is not { } camera)
            return;
        bool hiddenEnemy = m_IconType is IconType.Player or IconType.Bot && !isTeamMate
            && vx_MiniMapData.Instance.showEnemysWhenFire && Time.TimeSinceStart > _revealedUntil;
        bool show = _iconShown && !hiddenEnemy && (!enableDisableWithTarget || Target.SceneObject.ActiveInHierarchy);
        if (_icon.SceneObject.ActiveSelf != show)
            _icon.SceneObject.SetActive(show);
        if (!show)
            return;
        Vector2 frame = _owner.FrameSize;
        Vector3 viewport = camera.WorldToViewportPoint(Target.Position + OffSet);
        Vector3 position = vx_MiniMapUtils.CalculateMiniMapPosition(viewport, frame);
        bool outside = false;
        if (OffScreen)
        {
            float half = iconData.OffScreenSize / 2f;
            position.X = vx_MiniMapUtils.ClampBorders(position.X, -frame.X / 2f + half, frame.X / 2f - half, out bool cx);
            position.Y = vx_MiniMapUtils.ClampBorders(position.Y, -frame.Y / 2f + half, frame.Y / 2f - half, out bool cy);
            outside = cx || cy;
        }
        _icon.RectTransform.AnchoredPosition = new Vector2(position.X, position.Y);
        float size = outside ? iconData.OffScreenSize : iconData.Size * _owner.IconMultiplier;
        float current = _icon.RectTransform.SizeDelta.X;
        float next = current + (size - current) * GameMath.Clamp01(Time.DeltaTime * 8f);
        _icon.RectTransform.SizeDelta = new Vector2(next, next);
    }

    public override void SetIconSettings(MiniMapIconSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Target = settings.Target ?? Transform;
        iconData = new vx_MiniMapIconData { Icon = settings.Icon, Color = settings.Color, Size = settings.Size, OffScreenSize = settings.Size * 0.7f };
        IsInteractable = settings.Interactable;
        if (_icon != null)
        {
            _icon.Color = settings.Color;
            SetIcon(settings.Icon);
        }
    }

    public override void SetTarget(Transform? target) => Target = target;

    public override void SetIcon(Texture? icon)
    {
        if (_icon != null)
            _icon.Sprite = icon is null ? null : Sprite.Create(icon);
    }

    public override void SetIconColor(Color color)
    {
        iconData.Color = color;
        if (_icon != null)
            _icon.Color = color;
    }

    public override void SetIconText(string text) => InfoItem = text ?? string.Empty;

    public override void SetCircleArea(float radius, Color color)
    {
        _circleRadius = radius;
        _circleColor = color;
    }

    public override void SetActiveIcon(bool active) => _iconShown = active;

    public override void SetActiveCircleArea(bool active) => _circleShown = active && _circleRadius > 0f && _circleColor.A > 0f;

    public override void DestroyIcon(bool inmediate)
    {
        if (!_icon.IsAlive())
            return;
        if (inmediate || iconData.DeathIcon is null)
        {
            Destroy(_icon!.SceneObject);
            _icon = null;
            return;
        }
        SetIcon(iconData.DeathIcon);
        Destroy(_icon!.SceneObject, 5f);
        _icon = null;
    }
}
