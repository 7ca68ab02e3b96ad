using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;
using VEKT.PlayerController;

/// <summary>
/// Aim assistance of a match: unless the crosshair already rests on an enemy, searches a wide ray along the local
/// player's view for the nearest visible enemy body (a player or a bot, never the player's own) and turns the view a
/// share of the way towards the middle of the body part it met, less the harder the player is already turning: half the way on every shot, and with activation <see cref="AssistActivation.Always"/>
/// a smaller share every frame. The per-frame share is that of a sixtieth of a second compounded over the frame's
/// time, so the view turns alike at any frame rate.
/// </summary>
public class vx_AimAssist : vx_Behaviour
{
    public const string AimAssistSetting = "Aim Assist";

    /// <summary>The frame time the per-frame share is given for.</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    /// <summary>Below this the turn is not worth making.</summary>
    public const float LeastInfluence = 0.01f;

    private const float RayDistance = 1000f;
    private const int MaxHits = 32;

    public bool runtimeAssistActive = true;
    public Transform? currentTarget;
    public Vector2 lastInput;

    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];
    private vx_AimAssistSettings? _settings;
    private Action<int>? _onFire;
    private Action? _onSettings;

    /// <summary>The scene's assistance; none outside a match.</summary>
    public static vx_AimAssist? Instance => SceneInstance<vx_AimAssist>.Get();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _settings = vx_AimAssistSettings.Instance;
        _onFire ??= OnLocalFire;
        _onSettings ??= OnGameSettingsChanged;
        vx_EventHandler.onLocalPlayerFire += _onFire;
        vx_EventHandler.onGameSettingsChange += _onSettings;
        OnGameSettingsChanged();
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerFire -= _onFire;
        vx_EventHandler.onGameSettingsChange -= _onSettings;
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        if (vx_PlayerReferences.LocalPlayer is null)
            return;
        if (currentTarget is not null && (!currentTarget.IsAlive() || currentTarget.GetComponentInParent<vx_PlayerReferencesCommon>(true) is not { } hub || IsDead(hub)))
            currentTarget = null;
        if (_settings is { activation: AssistActivation.Always })
            VerifyAssistance(true);
    }

    /// <summary>On every local shot the assistance acts once at full strength.</summary>
    public void OnLocalFire(int gunId) => VerifyAssistance(false);

    /// <summary>The player's switch "Aim Assist", when the runtime settings define it.</summary>
    public void OnGameSettingsChanged()
    {
        if (vx_RuntimeSettingsProfile.InUse?.GetSettingOf(AimAssistSetting) is bool on)
            runtimeAssistActive = on;
    }

    /// <summary>Searches every layer for the nearest visible enemy and turns towards it; forgets the target when
    /// nobody is found. Nothing while the assistance or the player's switch is off, or without a local player.</summary>
    public void VerifyAssistance(bool continuous)
    {
        if (_settings is not { Active: true } settings || !runtimeAssistActive || vx_PlayerReferences.LocalPlayer is not { } local
            || local.PlayerCameraTransform is not { } eye)
            return;
        Vector3 c = eye.Position;
        Vector3 f = eye.Forward;
        f = f.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(f);
        // The crosshair already on an enemy body needs no help: pulling it to the body's centre would drag it off the
        // head it rests on.
        if (OnCrosshair(c, f, local, settings.detectMask) is { } aimed)
        {
            currentTarget = aimed;
            return;
        }
        bool found = false;
        RaycastHit best = default;
        int bestLayer = -1;
        vx_PlayerReferencesCommon? bestHub = null;
        float bestDistance = float.PositiveInfinity;
        for (int layer = 0; layer < settings.assistLayers.Count; layer++)
        {
            AssistLayer assist = settings.assistLayers[layer];
            int count = Physics.CapsuleCastNonAlloc(c + f, c + 2f * f, assist.detectArea / 2f, f, _hits, assist.maxDistance,
                settings.detectMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < count; i++)
            {
                RaycastHit hit = _hits[i];
                float distance = Vector3.DistanceSquared(c, hit.Point);
                if (distance >= bestDistance || !hit.Collider.IsAlive())
                    continue;
                if (hit.Collider.GetComponentInParent<vx_PlayerReferencesCommon>(true) is not { } hub || ReferenceEquals(hub, local)
                    || CheckIfPlayerIsFriendly(hub) || IsDead(hub) || Hidden(c + f, hit.Point, hub, settings.nonPlayerLayer))
                    continue;
                found = true;
                best = hit;
                bestLayer = layer;
                bestHub = hub;
                bestDistance = distance;
            }
        }
        if (found)
            OnAssistNeeded(best, bestLayer, continuous, bestHub);
        else
            currentTarget = null;
    }

    /// <summary>Turns the view towards the hit body by the layer's strength (a smaller share per frame when
    /// continuous), weakened by this frame's look input.</summary>
    public void OnAssistNeeded(RaycastHit hit, int layer, bool continuous, vx_PlayerReferencesCommon? hub)
    {
        if (hub is null || CheckIfPlayerIsFriendly(hub) || IsDead(hub) || _settings is not { } settings
            || vx_PlayerReferences.LocalPlayer is not { } local || local.PlayerCameraTransform is not { } eye
            || local.firstPersonController?.GetMouseLook() is not MouseLook look)
            return;
        currentTarget = hit.Transform;
        // A body's collider often sits on its root at the feet: its centre is the middle of the collider.
        Vector3 aimPoint = settings.assistDirection == AssistDirection.ToHitPoint ? hit.Point : hit.Collider.Bounds.Center;
        float strength = settings.assistLayers[layer].assistence;
        if (continuous)
            strength = PerFrameShare(strength * settings.continuesAssistSteps, Time.DeltaTime);
        lastInput = vx_TouchPad.Instance is { } pad ? pad.GetInput(1f) : Vector2.Zero;
        float influence = strength * GetInputAssistMultiplier(lastInput.X, lastInput.Y);
        if (influence > LeastInfluence)
            look.LookAt(aimPoint - eye.Position, settings.extrapolate, influence);
    }

    /// <summary>The share of the way a frame of <paramref name="frameTime"/> turns when a sixtieth of a second turns
    /// <paramref name="share"/>: compounded, so sixty small frames turn as far as thirty twice as long.</summary>
    public static float PerFrameShare(float share, float frameTime)
    {
        share = GameMath.Clamp01(share);
        if (share >= 1f || frameTime <= 0f)
            return frameTime <= 0f ? 0f : share;
        return 1f - MathF.Pow(1f - share, frameTime / ReferenceFrameTime);
    }

    /// <summary>1 without look input, falling to 0 at an input of length 1 or more.</summary>
    public static float GetInputAssistMultiplier(float x, float y) => 1f - Math.Min(new Vector2(x, y).Length(), 1f);

    /// <summary>A player of team <see cref="Team.All"/> is never friendly; any other is when of the local team.</summary>
    public static bool CheckIfPlayerIsFriendly(vx_PlayerReferencesCommon hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        if (hub.PlayerTeam == Team.All)
            return false;
        Team own = vx_PlayerReferences.LocalPlayer?.PlayerTeam ?? vx_VEKT.LocalPlayer.Team;
        return hub.PlayerTeam == own;
    }

    // The nearest thing along the view that is not the local player's own body, when it is an assistable body.
    private Transform? OnCrosshair(Vector3 c, Vector3 f, vx_PlayerReferences local, int mask)
    {
        int count = Physics.RaycastNonAlloc(c, f, _hits, RayDistance, mask, QueryTriggerInteraction.Ignore);
        Transform? nearest = null;
        vx_PlayerReferencesCommon? hub = null;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            RaycastHit hit = _hits[i];
            if (hit.Distance >= distance || !hit.Collider.IsAlive())
                continue;
            vx_PlayerReferencesCommon? owner = hit.Collider.GetComponentInParent<vx_PlayerReferencesCommon>(true);
            if (ReferenceEquals(owner, local))
                continue;
            nearest = hit.Transform;
            hub = owner;
            distance = hit.Distance;
        }
        return hub is not null && !CheckIfPlayerIsFriendly(hub) && !IsDead(hub) ? nearest : null;
    }

    // Something on the obstacle layers between the view and the body hides it; the body's own parts do not.
    private static bool Hidden(Vector3 from, Vector3 to, vx_PlayerReferencesCommon hub, int obstacles) =>
        Physics.Linecast(from, to, out RaycastHit blocker, obstacles, QueryTriggerInteraction.Ignore)
        && blocker.Collider.GetComponentInParent<vx_PlayerReferencesCommon>(true) != hub;

    private static bool IsDead(vx_PlayerReferencesCommon hub) => hub switch
    {
        vx_PlayerReferences player => player.playerHealthManager is vx_PlayerHealthManager { isDead: true },
        vx_AIShooterReferences bot => bot.Shooter is { IsDeath: true },
        _ => false,
    };
}
