using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;
using VEKT.Mobile;

/// <summary>
/// Automatic fire for the touch controls: while the crosshair rests on an enemy's hit box or a bot for the set delay,
/// the drawn weapon fires as if its button were held, and a fill bar shows the wait. The local player's own hit boxes
/// are looked through, never targeted; in a mode with teams only a body of another team counts, and a tagged object
/// without a player or bot behind it never does. Grenades never fire by themselves.
/// </summary>
public class vx_AutoWeaponFire : vx_RelayHelper, IMobileAutoFire
{
    /// <summary>Seconds after the last shot during which losing the target keeps the wait completed.</summary>
    public const float ResetGrace = 0.22f;

    /// <summary>The ray of a melee weapon.</summary>
    public const float MeleeRange = 3f;

    public const string AutoFireSetting = "Auto Fire";

    private const int MaxHits = 16;

    public SceneObject? BarUI;
    public Image? BarImage;
    public Camera? PlayerCamera;
    public RaycastHit Ray;
    public bool HitSome;
    public float waitTime;
    public vx_GunInfo? ActualGun;
    public float LastOverTime;
    public bool runtimeAutoFire = true;

    /// <summary>The layers the crosshair's ray tests.</summary>
    public int detectLayers = Physics.DefaultRaycastLayers;

    private static readonly IComparer<RaycastHit> ByDistance = Comparer<RaycastHit>.Create((a, b) => a.Distance.CompareTo(b.Distance));
    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];
    private Action? _onSpawn;
    private Action? _onDeath;
    private vx_EventHandler.EventChangeWeapon? _onWeapon;
    private Action? _onSettings;

    /// <summary>The scene's automatic fire; none in a scene without one.</summary>
    public static vx_AutoWeaponFire? Instance => SceneInstance<vx_AutoWeaponFire>.Get();

    /// <summary>The scene has automatic fire and the player's switch is on.</summary>
    public static bool RuntimeAutoFire => Instance is { runtimeAutoFire: true };

    bool IMobileAutoFire.RuntimeAutoFireEnabled => runtimeAutoFire;

    /// <summary>The player fired by hand: the wait restarts (once the grace after the last shot is over) and the hand
    /// shot counts as the last.</summary>
    public static void OnManualFire() => Instance?.ManualFire();

    void IMobileAutoFire.OnManualFire() => ManualFire();

    /// <summary>Builds the bar, hidden, under the centre of the heads-up canvas, and the component on it.</summary>
    public static vx_AutoWeaponFire Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "AutoFire");
        var autoFire = holder.SceneObject.AddComponent<vx_AutoWeaponFire>();
        Image back = HudParts.Box(holder.Transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(90f, 6f), HudParts.Backing);
        back.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Image fill = HudParts.Bar(back.Transform, "Fill", new Color(1f, 0.35f, 0.25f, 0.9f));
        autoFire.BarUI = back.SceneObject;
        autoFire.BarImage = fill;
        back.SceneObject.SetActive(false);
        return autoFire;
    }

    protected override void OnCreated()
    {
        if (vx_MobileControlSettings.Instance is not { AutoWeaponFire: true })
            Enabled = false;
        BarUI?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        _onSpawn ??= OnLocalSpawn;
        _onDeath ??= OnLocalDeath;
        _onWeapon ??= OnChangeWeapon;
        _onSettings ??= OnSettingsChanged;
        vx_EventHandler.onLocalPlayerSpawn += _onSpawn;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
        vx_EventHandler.onChangeWeapon += _onWeapon;
        vx_EventHandler.onGameSettingsChange += _onSettings;
        OnSettingsChanged();
        if (!PlayerCamera.IsAlive() && vx_PlayerReferences.LocalPlayer?.playerCamera is { } camera)
            PlayerCamera = camera;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= _onSpawn;
        vx_EventHandler.onLocalPlayerDeath -= _onDeath;
        vx_EventHandler.onChangeWeapon -= _onWeapon;
        vx_EventHandler.onGameSettingsChange -= _onSettings;
    }

    /// <summary>Whether the weapon should fire this frame: after the crosshair has rested the set delay on an enemy,
    /// every later frame on one answers true; the frame in which the wait completes still answers false.</summary>
    public bool Fire()
    {
        if (!PlayerCamera.IsAlive() || vx_MobileControlSettings.Instance is not { } settings)
            return false;
        float range = settings.detectRange;
        // The inventory's own weapon wins: the switch events reach this component only from the inventory.
        if (vx_PlayerReferences.LocalPlayer?.gunManager?.CurrentGun is { } current)
            ActualGun = current.Info;
        if (ActualGun is { } row)
        {
            switch (row.Family.AutoFire)
            {
                case AutoFireReach.Standard:
                    break;
                case AutoFireReach.Close:
                    range = MeleeRange;
                    break;
                case AutoFireReach.Never:
                    return false;
                case AutoFireReach.Far:
                    range = settings.detectRange * settings.SniperRangeMultiplier;
                    break;
            }
        }
        if (!Target(range, out Ray))
        {
            Reset();
            return false;
        }
        return OverEnemy(settings.autoFireDelay);
    }

    /// <summary>Whether the collider is a body the local player may fire at by himself: a player's hit box or a bot,
    /// not his own, of another team in a mode with teams.</summary>
    public static bool IsEnemyTarget(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Tag != vx_VEKT.HITBOX_TAG && collider.Tag != vx_VEKT.AI_TAG)
            return false;
        vx_PlayerReferencesCommon? hub = collider.GetComponentInParent<vx_PlayerReferencesCommon>(true);
        vx_PlayerReferences? local = vx_PlayerReferences.LocalPlayer;
        if (hub is not null && local is not null && ReferenceEquals(hub, local))
            return false;
        if (vx_VEKT.RoomGameMode.IsOneTeamMode)
            return true;
        // With teams a target must prove its side: a tagged object with no player or bot behind it is nobody's enemy.
        if (hub is null)
            return false;
        Team own = local?.PlayerTeam ?? vx_VEKT.LocalPlayer.Team;
        return hub.PlayerTeam != own && hub.PlayerTeam != Team.All;
    }

    // The nearest hit along the view that is not the local player's own body decides.
    private bool Target(float range, out RaycastHit target)
    {
        Transform eye = PlayerCamera!.Transform;
        Vector3 forward = eye.Forward;
        forward = forward.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(forward);
        int count = Physics.RaycastNonAlloc(eye.Position, forward, _hits, range, detectLayers, QueryTriggerInteraction.Ignore);
        Array.Sort(_hits, 0, count, ByDistance);
        vx_PlayerReferences? local = vx_PlayerReferences.LocalPlayer;
        for (int i = 0; i < count; i++)
        {
            RaycastHit hit = _hits[i];
            if (local is not null && hit.Collider.IsAlive() && hit.Collider.GetComponentInParent<vx_PlayerReferences>(true) == local)
                continue;
            target = hit;
            return hit.Collider.IsAlive() && IsEnemyTarget(hit.Collider);
        }
        target = default;
        return false;
    }

    private bool OverEnemy(float delay)
    {
        HitSome = true;
        if (waitTime >= delay)
        {
            BarUI?.SetActive(false);
            LastOverTime = Time.TimeSinceStart;
            return true;
        }
        waitTime = Math.Clamp(waitTime + Time.DeltaTime, 0f, delay);
        BarUI?.SetActive(true);
        if (BarImage is not null)
            BarImage.FillAmount = delay > 0f ? waitTime / delay : 1f;
        return false;
    }

    private void Reset()
    {
        if (!HitSome || Time.TimeSinceStart - LastOverTime <= ResetGrace)
            return;
        HitSome = false;
        BarUI?.SetActive(false);
        if (BarImage is not null)
            BarImage.FillAmount = 0f;
        waitTime = 0f;
    }

    private void ManualFire()
    {
        Reset();
        LastOverTime = Time.TimeSinceStart;
    }

    private void OnLocalSpawn() => PlayerCamera = vx_PlayerReferences.LocalPlayer?.playerCamera ?? PlayerCamera;

    private void OnLocalDeath()
    {
        LastOverTime = float.NegativeInfinity;
        Reset();
        BarUI?.SetActive(false);
    }

    private void OnChangeWeapon(int gunId) => ActualGun = vx_GameData.Instance?.GetWeapon(gunId);

    private void OnSettingsChanged()
    {
        if (vx_RuntimeSettingsProfile.InUse?.GetSettingOf(AutoFireSetting) is bool on)
            runtimeAutoFire = on;
    }
}
