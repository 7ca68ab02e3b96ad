using Korvane.Platform;

namespace Korvane.GameUI;

/// <summary>
/// A player or bot on the game's minimap. While enabled it is listed in <see cref="Entities"/>; it notes its owner's
/// shots (an enemy shows for <see cref="RevealSeconds"/> of game time after each) and its death, which it reports
/// to the minimap so a fallen team-mate leaves a cross. The framework's icon calls mostly do nothing here: the
/// minimap draws its own markers.
/// </summary>
public class GameUIMapEntity : vx_MiniMapEntityBase
{
    public const float RevealSeconds = 0.25f;

    private static readonly EngineLocal<HashSet<GameUIMapEntity>> All = new(() => new HashSet<GameUIMapEntity>());

    private Transform? _target;
    private bool _interactable;
    private vx_PlayerReferencesCommon? _subscribed;
    private readonly Action<VEKTPlayerFireEventData> _onFire;
    private readonly Action _onDie;

    public GameUIMapEntity()
    {
        _onFire = _ => RevealedUntil = Time.TimeSinceStart + RevealSeconds;
        _onDie = Died;
    }

    /// <summary>Every enabled entity of this engine.</summary>
    public static IReadOnlyCollection<GameUIMapEntity> Entities => All.Value;

    /// <summary>The same set, for the minimap's per-frame walk without an enumerator on the heap.</summary>
    internal static HashSet<GameUIMapEntity> Live => All.Value;

    public vx_PlayerReferencesCommon? References { get; private set; }

    /// <summary>Game time until which the owner counts as having just fired.</summary>
    public float RevealedUntil { get; set; } = float.NegativeInfinity;

    /// <summary>The framework asked to show this item's icon.</summary>
    public bool NativeVisible { get; set; }

    public override Transform? GetTarget => _target.IsAlive() ? _target : Transform;

    public override bool IsInteractable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public override InteracableAction InteractAction => InteracableAction.OnTouch;

    /// <summary>Whom the entity stands for, the same across the owner's deaths and respawns.</summary>
    public MapActor Actor => MapActor.Of(References);

    /// <summary>The owner is dead or has no health left.</summary>
    public bool IsDown => References is not { } refs || MapActor.IsDown(refs);

    protected override void OnCreate()
    {
        base.OnCreate();
        References = GetComponent<vx_PlayerReferencesCommon>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        References ??= GetComponent<vx_PlayerReferencesCommon>();
        All.Value.Add(this);
        if (References != null && _subscribed == null)
        {
            _subscribed = References;
            _subscribed.onWeaponFire += _onFire;
            _subscribed.onDie += _onDie;
        }
    }

    protected override void OnDisabled()
    {
        All.Value.Remove(this);
        if (_subscribed != null)
        {
            _subscribed.onWeaponFire -= _onFire;
            _subscribed.onDie -= _onDie;
            _subscribed = null;
        }
        base.OnDisabled();
    }

    private void Died()
    {
        GameUIMinimap.Instance?.RecordDeath(this);
        NativeVisible = false;
    }

    public override void OnUpdateItem()
    {
    }

    public override void SetIconSettings(MiniMapIconSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _target = settings.Target;
    }

    public override void SetTarget(Transform? target) => _target = target;

    public override void SetIcon(Texture? icon)
    {
    }

    public override void SetIconColor(Color color)
    {
    }

    public override void SetIconText(string text)
    {
    }

    public override void SetCircleArea(float radius, Color color)
    {
    }

    public override void SetActiveIcon(bool active) => NativeVisible = active;

    public override void SetActiveCircleArea(bool active)
    {
    }

    /// <summary>Removes the icon at once (it just stops showing), or as a death.</summary>
    public override void DestroyIcon(bool inmediate)
    {
        if (inmediate)
            NativeVisible = false;
        else
            Died();
    }

    public override void ChangeMiniMapOwner(vx_MiniMap miniMap)
    {
    }
}
