/*
 * Turns player input and body speed into targets for one spring pair that moves this object's
 * local pose. OnUpdate runs the steps in a fixed order: DelayMovement sets the position target and
 * factorRot, SideMovement sets defaultEuler, VerticalForce fills the sag layer, and only then are
 * defaultEuler and factorRot summed into the rotation target and the spring advanced. Event
 * handlers work beside that loop: aim, player state and weapon changes write the crouch layer,
 * start or stop the decaying shakes and keep isAiming current. Strength comes from
 * amplitudeMultiplier and Amount, which callers change through the settings methods.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;
using VEKT.Mobile;

/// <summary>
/// Lets the local player's weapon holder lag behind the look and the forward movement, tilt into strafes, sag with the
/// body's vertical speed and tilt while crouching, with small shakes when the aim is released and the weapon changes.
/// Everything rides on springs towards the rest pose, so the holder settles back there once the player is still.
/// Aiming cuts the push and the sag to a tenth.
/// </summary>
public class vx_WeaponSway : vx_WeaponSwayBase
{
    /// <summary>The spring's target layer of the vertical sag.</summary>
    public const int VerticalLayer = 2;

    /// <summary>The spring's target layer of the crouch tilt.</summary>
    public const int TiltLayer = 3;

    public vx_SpringTransform? spring = DefaultSpring();
    public float delayAmplitude = 2f;
    public float pushAmplutide = 0.2f;
    public float sideAngleAmplitude = 4f;
    public float verticalDelayMultiplier = 1f;
    public float crouchAngleTilt = 12f;
    public float Smoothness = 3f;
    public float aimMultiplier = 0.05f;
    /// <summary>
    /// Scales look drag and forward push while sprinting, in RollMode only; the other modes don't
    /// read it.
    /// </summary>
    public float runningMultiplier = 0.3f;
    /// <summary>
    /// Limit on the look factors in local units, before they are turned into angles. In RollMode
    /// 0.05 therefore caps the roll at 0.05 * 200 = 10 degrees and the pitch at 0.05 * 20 = 1
    /// degree.
    /// </summary>
    public float maxAmount = 0.05f;
    public WeaponSwayMode mode = WeaponSwayMode.RollMode;

    public float amplitudeMultiplier = 1f;
    public Vector3 defaultPosition;
    /// <summary>
    /// Rest rotation plus the current strafe tilt, rewritten by SideMovement; the untouched rest
    /// value is _restEuler.
    /// </summary>
    public Vector3 defaultEuler;
    public Vector3 targetVector;
    public float factorX;
    public float factorY;
    public float factorZ;
    public Vector3 factorRot;
    public Vector3 verticalvector;
    public float deltaTime;
    public bool isAiming;
    public vx_PlayerReferences? playerReferences;

    private Vector3 _restEuler;
    private vx_GunManager? _inventory;
    private Action<bool>? _onAim;
    private Action<int>? _onWeapon;
    private Action<PlayerState, PlayerState>? _onState;
    private Routine? _changeShake;

    /// <summary>How far the look drags the holder.</summary>
    public float Amount { get; set; }

    /// <summary>
    /// Captures the rest pose before anything moves the holder, then replaces the template spring
    /// with an instance bound to this transform. When game data exists, its sway mode overrides the
    /// one set on the component.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        playerReferences = GetComponentInParent<vx_PlayerReferences>(true);
        defaultPosition = CachedTransform.LocalPosition;
        defaultEuler = _restEuler = CachedTransform.LocalEulerAngles;
        Amount = delayAmplitude;
        spring = spring?.InitAndGetInstance(CachedTransform);
        if (vx_GameData.Instance is { } data)
            mode = data.coreSettings.weaponSwayMode;
    }

    /// <summary>
    /// Subscribes with delegates kept in fields, so OnDisabled removes the very same ones. The
    /// inventory may still be missing here; OnUpdate then picks it up.
    /// </summary>
    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onAim ??= OnLocalAimChange;
        _onWeapon ??= OnWeaponChanged;
        _onState ??= OnLocalStateChanged;
        vx_EventHandler.onLocalAimChanged += _onAim;
        vx_EventHandler.onLocalPlayerStateChanged += _onState;
        // The inventory announces its switches on itself.
        _inventory = playerReferences?.gunManager;
        if (_inventory is not null)
            _inventory.ChangeWeaponEvent += _onWeapon;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalAimChanged -= _onAim;
        vx_EventHandler.onLocalPlayerStateChanged -= _onState;
        if (_inventory is not null)
            _inventory.ChangeWeaponEvent -= _onWeapon;
        // Forgetting the inventory lets the next enable subscribe to whichever one the player has
        // by then.
        _inventory = null;
        base.OnDisabled();
    }

    public override void SetMotionMultiplier(float multiplier) => amplitudeMultiplier = multiplier;

    public override void UseAimSettings() => amplitudeMultiplier = aimMultiplier;

    public override void ResetSettings()
    {
        amplitudeMultiplier = 1f;
        Amount = delayAmplitude;
    }

    protected internal override void OnUpdate()
    {
        // Only a player's holder sways; the rig is built before its inventory is given to the hub.
        if (playerReferences is null)
            return;
        // A set _inventory means the handler is already attached, so this late subscription
        // happens at most once per enable.
        if (_inventory is null && playerReferences?.gunManager is { } inventory && isRegister)
        {
            _inventory = inventory;
            _inventory.ChangeWeaponEvent += _onWeapon;
        }
        deltaTime = Time.SmoothDeltaTime;
        DelayMovement();
        SideMovement();
        VerticalForce();
        if (spring is null)
            return;
        // Assigned afresh from the rest-based parts, so nothing accumulates between frames. Sag
        // and crouch tilt are not in this sum, as they go to their own layers.
        spring.RotationSpring.Target = defaultEuler + factorRot;
        spring.Update();
    }

    /// <summary>
    /// Computes the position target and, in the roll and the yaw-and-pitch modes, factorRot. NoSway
    /// leaves both as they are, while the sag and crouch layers still work.
    /// </summary>
    private void DelayMovement()
    {
        if (mode == WeaponSwayMode.NoSway)
            return;
        // The look pad already turns a swipe into look units at unit sensitivity, as a mouse would give them.
        Vector2 look = vx_TouchPad.Instance is { } pad ? pad.GetInput(1f) : Vector2.Zero;
        float v = vx_VEKTMobileControl.GetMovementAxis().Y;
        bool running = playerReferences?.firstPersonController?.IsSprinting() ?? false;
        float f = running ? runningMultiplier : 1f;
        float a = Amount, k = amplitudeMultiplier, l = maxAmount, dt = deltaTime;
        // Aiming cuts the push here, and amplitudeMultiplier scales it again below. With the
        // defaults, full forward input gives 0.2; aiming with UseAimSettings in effect gives 0.2 *
        // 0.1 * 0.05 = 0.001.
        float push = pushAmplutide * (isAiming ? 0.1f : 1f);
        Vector3 p = defaultPosition;
        switch (mode)
        {
            case WeaponSwayMode.RollMode:
                // With default values, a look of 10 at a 0.016 s frame gives -10 * 0.016 * 2 =
                // -0.32, clamped to -0.05, which becomes a roll of -10 degrees.
                factorX = Math.Clamp(f * -look.X * dt * a * k, -l, l);
                factorY = Math.Clamp(f * -look.Y * dt * a * k, -l, l);
                factorZ = f * k * -(v * push);
                // Vertical look only pitches the holder in this mode; its height stays at rest.
                targetVector = new Vector3(p.X + factorX, p.Y, p.Z + factorZ);
                factorRot = new Vector3(factorY * 20f, 0f, factorX * 200f);
                break;
            case WeaponSwayMode.YawAndPitchMode:
                factorX = Math.Clamp(-look.X * dt * a * k, -l, l);
                factorY = Math.Clamp(-look.Y * dt * a * k, -l, l);
                factorZ = -v * push * k;
                targetVector = p + new Vector3(factorX, factorY, factorZ);
                factorRot = new Vector3(factorY * 100f, -factorX * 100f, 0f);
                break;
            default:
                factorX = Math.Clamp(-look.X * dt * a * k, -l, l);
                factorY = -look.Y * dt * a * k;
                factorZ = k * -(v * push);
                targetVector = p + new Vector3(factorX * 0.5f, factorY * 0.1f, factorZ);
                break;
        }
        if (spring is not null)
            spring.PositionSpring.Target = targetVector;
    }

    // The strafe tilt rides on the rest rotation.
    private void SideMovement()
    {
        if (mode is not (WeaponSwayMode.RollMode or WeaponSwayMode.YawAndPitchMode))
            return;
        float h = vx_VEKTMobileControl.GetMovementAxis().X;
        // Overwrites the look factor with the strafe input. DelayMovement has already used its
        // value for this frame, so it must run first.
        factorX = h;
        // Starts from _restEuler rather than defaultEuler, otherwise the tilt would add up frame
        // after frame. Full right strafe with the defaults turns Z by -4 degrees.
        defaultEuler = _restEuler with { Z = _restEuler.Z - h * sideAngleAmplitude * amplitudeMultiplier };
    }

    private void VerticalForce()
    {
        if (spring is null)
            return;
        float vertical = playerReferences?.characterController?.Velocity.Y ?? 0f;
        // Falling at 5 units per second gives an X target of -5 degrees with the defaults, or -0.5
        // while aiming.
        verticalvector.X = vertical * verticalDelayMultiplier * (isAiming ? 0.1f : 1f);
        spring.RotationSpring.SetTargetLayer(VerticalLayer, verticalvector, false);
    }

    private bool IsCrouchingOrSliding =>
        playerReferences?.firstPersonController?.State is PlayerState.Crouching or PlayerState.Sliding;

    /// <summary>
    /// Aiming ends a running shake and levels the crouch tilt. Releasing the aim starts a new shake
    /// and restores the tilt if the player is still crouched or sliding, because
    /// OnLocalStateChanged doesn't apply it during aiming.
    /// </summary>
    private void OnLocalAimChange(bool aiming)
    {
        isAiming = aiming;
        if (spring is null)
            return;
        if (aiming)
        {
            spring.RotationSpring.StopSineWave();
            spring.RotationSpring.SetTargetLayer(TiltLayer, Vector3.Zero, false);
            return;
        }
        spring.RotationSpring.StartDecayingSineWave(new Vector3(0f, 0f, 1f), 9f, 4f, 3.8f);
        if (IsCrouchingOrSliding)
            spring.RotationSpring.SetTargetLayer(TiltLayer, new Vector3(0f, 0f, crouchAngleTilt), false);
    }

    private void OnLocalStateChanged(PlayerState from, PlayerState to)
    {
        if (spring is null)
            return;
        // The negation applies to the whole test, so neither crouching nor sliding tilts while
        // aiming. Going from a slide into a crouch keeps the tilt, as the branch below excludes
        // that change.
        if (to is PlayerState.Crouching or PlayerState.Sliding && !isAiming)
            spring.RotationSpring.SetTargetLayer(TiltLayer, new Vector3(0f, 0f, crouchAngleTilt), false);
        else if (from == PlayerState.Crouching || (from == PlayerState.Sliding && to != PlayerState.Crouching))
            spring.RotationSpring.SetTargetLayer(TiltLayer, Vector3.Zero, false);
    }

    /// <summary>
    /// A switch counts as leaving the aim. The pending shake is cancelled first, so quick switches
    /// in a row end in a single shake after the last one, and a routine starts only on an active
    /// object.
    /// </summary>
    private void OnWeaponChanged(int gunId)
    {
        isAiming = false;
        spring?.RotationSpring.StopSineWave();
        StopRoutine(_changeShake);
        if (SceneObject.ActiveInHierarchy)
            _changeShake = StartRoutine(ChangeShake());
    }

    private IEnumerator ChangeShake()
    {
        yield return new WaitSeconds(0.2f);
        spring?.RotationSpring.StartDecayingSineWave(new Vector3(0.1f, 0f, 1f), 10f, 3.5f, 5f);
        _changeShake = null;
    }

    private static vx_SpringTransform DefaultSpring()
    {
        var template = new vx_SpringTransform();
        template.PositionSpring.Enable = true;
        template.PositionSpring.Stiffness = 120f;
        template.PositionSpring.Damping = 16f;
        template.RotationSpring.Enable = true;
        template.RotationSpring.Stiffness = 90f;
        template.RotationSpring.Damping = 12f;
        return template;
    }
}
