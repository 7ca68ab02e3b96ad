using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The scope of a sniper gun: aiming fades the interface's scope picture in after a short delay and hides the
/// weapon's listed objects as the fade starts; the camera breathes while scoped, and holding the breath key stills it
/// for a few seconds, after which a rest follows. Un-aiming fades the picture out and shows the objects again; a gun
/// that had nearly reached its aim pose is put back there at once, so it visibly moves out of it.
/// </summary>
public class vx_SniperScope : vx_SniperScopeBase
{
    /// <summary>Seconds of rest after a breath held to its end.</summary>
    public const float HoldColdownTime = 5f;

    /// <summary>Share of the way to the aim pose from which an un-aim first snaps the gun back to that pose.</summary>
    public const float FullAimProgress = 0.78f;

    public float transitionDuration = 0.2f;
    public float fadeInDelay = 0.2f;

    /// <summary>Amplitude of the camera's breathing while scoped; 0 breathes not at all.</summary>
    public float breathingAmplitude = 0.14f;

    public float maxHoldBreathTime = 3f;

    /// <summary>Hidden while the scope picture is shown.</summary>
    public List<SceneObject> OnScopeDisable = new();

    public vx_Gun? m_gun;
    public bool returnedAim = true;
    public bool aiming;
    public bool isHoldingBreath;
    public KeyCode holdBreathKey = KeyCode.LeftControl;
    public float holdingBreathTime;
    public float breathingColdown;

    private bool _wasFullAiming;
    private Action? _hideObjects;
    private Action? _showObjects;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_gun ??= GetComponent<vx_Gun>();
        _hideObjects = () => SetObjectsActive(false);
        _showObjects = OnFadedOut;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_ScopeUIBase.Instance?.SetupWeapon(this);
        aiming = false;
    }

    protected override void OnDisabled()
    {
        vx_ScopeUIBase.Instance?.SetActive(false);
        if (aiming)
        {
            // Holstered while scoped: the weapon's objects and the breathing must not stay as the scope left them.
            SetObjectsActive(true);
            Breathing(false, 0f);
        }
        aiming = false;
        isHoldingBreath = false;
        holdingBreathTime = 0f;
        base.OnDisabled();
    }

    /// <summary>Writes a line over the scope picture.</summary>
    public void ShowText(string text) => vx_ScopeUIBase.Instance?.ShowIndication(text);

    protected internal override void OnUpdate()
    {
        if (!m_gun.IsAlive() || scopeTexture is null || !IsScopeEnabled)
            return;
        DisplayStep();
        BreathStep();
    }

    private void DisplayStep()
    {
        vx_Gun gun = m_gun!;
        bool scoped = gun.isAiming && !gun.isReloading;
        if (scoped && !aiming)
        {
            returnedAim = false;
            vx_ScopeUIBase.Instance?.Crossfade(true, transitionDuration, fadeInDelay, null, _hideObjects);
            if (breathingAmplitude > 0f)
                Breathing(true, breathingAmplitude);
            aiming = true;
        }
        if (scoped)
        {
            // Measured while still aiming: in the frame of the un-aim the gun may already have stepped back out.
            _wasFullAiming = vx_MathUtility.InverseLerp(gun.GetDefaultPosition(), gun.AimPosition, gun.Transform.LocalPosition) >= FullAimProgress;
        }
        else if (aiming)
        {
            if (vx_ScopeUIBase.Instance is { } overlay)
                overlay.Crossfade(false, transitionDuration, 0f, _showObjects, null);
            else
                OnFadedOut();
            Breathing(false, 0f);
            aiming = false;
        }
    }

    private void OnFadedOut()
    {
        if (!returnedAim && m_gun.IsAlive() && vx_GameData.Instance?.GetWeapon(m_gun!.GunID) is not null)
        {
            if (_wasFullAiming)
                m_gun!.SetToAim();
            returnedAim = true;
        }
        SetObjectsActive(true);
    }

    private void BreathStep()
    {
        float dt = Time.DeltaTime;
        if (breathingColdown > 0f)
        {
            breathingColdown -= dt;
            if (isHoldingBreath)
                ReleaseBreath();
            return;
        }
        if (m_gun!.isAiming)
        {
            if (Input.GetKeyDown(holdBreathKey))
            {
                isHoldingBreath = true;
                Breathing(false, 0f);
            }
            if (Input.GetKey(holdBreathKey) && isHoldingBreath)
            {
                holdingBreathTime += dt;
                if (holdingBreathTime >= maxHoldBreathTime)
                {
                    Breathing(false, 0f);
                    holdingBreathTime = 0f;
                    breathingColdown = HoldColdownTime;
                }
            }
            if (Input.GetKeyUp(holdBreathKey) && isHoldingBreath)
                ReleaseBreath();
        }
        else if (isHoldingBreath)
        {
            ReleaseBreath();
        }
    }

    // Breathing comes back only while the scope is up: a breath let go after un-aiming leaves the camera still.
    private void ReleaseBreath()
    {
        isHoldingBreath = false;
        holdingBreathTime = 0f;
        if (aiming)
            Breathing(true, breathingAmplitude);
    }

    private void Breathing(bool active, float amplitude)
    {
        if (active && breathingAmplitude <= 0f)
            return;
        m_gun?.PlayerReferences?.cameraMotion?.SetActiveBreathing(active, amplitude);
    }

    private void SetObjectsActive(bool active)
    {
        foreach (SceneObject item in OnScopeDisable)
        {
            if (item.IsAlive())
                item.SetActive(active);
        }
    }
}
