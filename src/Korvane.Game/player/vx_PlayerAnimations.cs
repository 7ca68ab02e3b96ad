/*
 * Turns movement inputs set from outside (body state, weapon state, velocity, grounded flag) into
 * animator parameters and direct state plays. Initialize binds the body to its hub and network
 * component; after that each frame smooths the velocity, writes parameters, then handles footsteps
 * and the drop tilt, and late update finishes turning. Weapon changes pass through SetNetworkGun,
 * which swaps clips on the override controller that FetchHashes installs. A local command in a
 * multiplayer scene is handed to the network component and plays only when that component raises
 * it again.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The body animation of a player: smoothed locomotion parameters from the movement inputs, the body state's own
/// states (slide, glide, dive), a grounded flag that ignores short drops, the upper-body weapon state, fire, hit and
/// command animations, weapon changes with their clip overrides, and turning in place. Each body plays its own copy
/// of the controller, so one player's clip overrides never reach another's.
/// </summary>
public partial class vx_PlayerAnimations : vx_PlayerAnimationsBase
{
    /// <summary>Seconds off the ground before a body that did not jump counts as falling.</summary>
    public const float GROUND_STATE_ANIMATION_DELAY = 0.15f;

    /// <summary>Seconds arm IK stays off after a weapon change.</summary>
    public const float HandsIKDelay = 0.3f;

    /// <summary>How long a quick melee or grenade shows its weapon, in milliseconds.</summary>
    public const int QuickWeaponMilliseconds = 1000;

    /// <summary>
    /// Play and CrossFade receive these as layer indices, so they must follow the layer order of
    /// the body's controller.
    /// </summary>
    public const int BaseLayer = 0;
    public const int UpperLayer = 1;
    public const int HitLayer = 2;

    /// <summary>
    /// Each hash is taken from a parameter name in the controller; renaming a parameter there
    /// without changing its string here cuts the link between the two.
    /// </summary>
    public static readonly int BodyStateHash = Animator.StringToHash("BodyState");
    public static readonly int VerticalHash = Animator.StringToHash("Vertical");
    public static readonly int HorizontalHash = Animator.StringToHash("Horizontal");
    public static readonly int SpeedHash = Animator.StringToHash("Speed");
    public static readonly int IsGroundHash = Animator.StringToHash("isGround");
    public static readonly int UpperStateHash = Animator.StringToHash("UpperState");
    public static readonly int GunTypeHash = Animator.StringToHash("GunType");
    public static readonly int HitTypeHash = Animator.StringToHash("HitType");
    public static readonly int HitHash = Animator.StringToHash("Hit");
    public static readonly int FlashedHash = Animator.StringToHash("Flashed");
    public static readonly int ReloadSpeedHash = Animator.StringToHash("ReloadSpeed");
    public static readonly int TurnLeftHash = Animator.StringToHash("TurnLeft");
    public static readonly int TurnRightHash = Animator.StringToHash("TurnRight");

    /// <summary>
    /// May be null: blending then uses a rate of 10, the drop tilt follows speed linearly,
    /// footsteps keep full volume and weapon clip overrides are skipped.
    /// </summary>
    public vx_PlayerAnimationSettings? settings;
    public vx_NetworkGun? CurrentNetworkGun;
    public bool useFootSteps = true;
    public float VelocityMagnitude;
    public float reloadSpeed = 1f;
    public vx_Footstep? footstep;
    /// <summary>
    /// Refreshed only by OnUpdate, so a call to UpdateAnimatorParameters smooths with the last
    /// frame's value, or with 0.02 before the first frame.
    /// </summary>
    public float deltaTime = 0.02f;
    public GunType cacheWeaponType = GunType.Machinegun;
    public bool HitType;

    /// <summary>Smoothed forward speed, sideways speed and speed written to the animator.</summary>
    public float vertical;
    public float horizontal;
    public float movementSpeed;

    public PlayerState lastBodyState;
    /// <summary>
    /// Starts at -1, which differs from the default weapon state of 0, so the first UpperControl
    /// call writes the parameter even when nothing has changed yet.
    /// </summary>
    public int lastFPState = -1;

    /// <summary>The grounded flag the animator sees.</summary>
    public bool animatorIsGrounded = true;

    public Transform? PlayerRoot;
    public Quaternion initialLocalRot = Quaternion.Identity;

    /// <summary>
    /// Null until FetchHashes has found an animator with a controller; ReplaceAnimationClip does
    /// nothing before then.
    /// </summary>
    public AnimatorOverrideController? overrideController;
    public OverrideAnimationClips? weaponTypeOverride;

    /// <summary>The override each replaced clip had before its first replacement (none: the clip itself).</summary>
    public readonly Dictionary<string, AnimationClip?> defaultWeaponTyperOverrides = new(StringComparer.Ordinal);

    private bool _lastIsGrounded = true;
    private float _groundStateChangeTime;
    /// <summary>
    /// Decided once, in the frame the body leaves the ground, and kept until the next time it does.
    /// A switch to Jumping in a later frame of the same fall does not lift the delay.
    /// </summary>
    private bool _groundChangeFromPlayerAction;
    private PlayerState _enteredState = (PlayerState)(-1);
    private PlayerState _exitedState = (PlayerState)(-1);
    private int _stateFrame = -1;
    private vx_PlayerReferences? _hub;
    private Transform? _transform;
    private bool _controllerCopied;
    /// <summary>
    /// Kept in a field because the handler is a lambda: only this same delegate instance can be
    /// unsubscribed in OnDestroyed.
    /// </summary>
    private Action<PlayerAnimationCommands, string>? _onNetworkCommand;
    private vx_PlayerNetwork? _network;
    private Action<bool, AnimatorPlayer, AnimatorStateInfo>? _onReload;

    /// <summary>The hub the body belongs to, once initialised.</summary>
    public vx_PlayerReferences? PlayerReferences => _hub;

    protected override void OnCreate()
    {
        base.OnCreate();
        FetchHashes();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onReload ??= OnTPReload;
        // The event is static, so this body hears the reloads of other bodies too and OnTPReload
        // has to filter them. The matching removal in OnDisabled keeps a disabled body from being
        // called, and from being subscribed twice when enabled again.
        vx_AnimatorReloadEvent.OnTPReload += _onReload;
    }

    protected override void OnDisabled()
    {
        if (_onReload is not null)
            vx_AnimatorReloadEvent.OnTPReload -= _onReload;
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        if (_network is not null && _onNetworkCommand is not null)
            _network.onAnimationCommand -= _onNetworkCommand;
        _network = null;
        base.OnDestroyed();
    }

    /// <summary>Gives the body's animator a controller of its own, so clip overrides stay on this body.</summary>
    public void FetchHashes()
    {
        Animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        // Called from OnCreate and again from Initialize. The flag stops the second call from
        // wrapping the copy in another copy, while a body that had no controller at creation gets
        // a second chance.
        if (_controllerCopied || Animator?.RuntimeAnimatorController is not { } shared)
            return;
        overrideController = new AnimatorOverrideController(shared, shared.Name + " (" + Name + ")");
        Animator.RuntimeAnimatorController = overrideController;
        _controllerCopied = true;
    }

    public override void Initialize()
    {
        // Without a hub in the parents nothing is bound, and the methods that need the hub skip
        // their work through null checks.
        _hub = GetComponentInParent<vx_PlayerReferences>(true);
        if (_hub is null)
            return;
        FetchHashes();
        _transform = Transform;
        PlayerRoot = _hub.Transform;
        initialLocalRot = _transform.LocalRotation;
        lastRootYaw = PlayerRoot.LocalEulerAngles.Y;
        lastYaw = lastRootYaw;
        if (useFootSteps)
            footstep = _hub.GetComponent<vx_Footstep>();
        useTurnInPlace = vx_GameData.CoreSettings.useTurnInPlace;
        // The reference check keeps a repeated Initialize from subscribing twice to the same
        // component, which would play each command twice.
        if (_hub.GetComponent<vx_PlayerNetwork>() is { } network && !ReferenceEquals(network, _network))
        {
            _network = network;
            // Passing false marks the command as already sent, so it plays here; true would send
            // it out again and never play it.
            _onNetworkCommand ??= (command, argument) => CustomCommand(command, argument, false);
            network.onAnimationCommand += _onNetworkCommand;
        }
    }

    /// <summary>
    /// Order matters: deltaTime sets the smoothing step, ControllerInfo produces the values Animate
    /// writes, and footsteps use the speed smoothed in this frame.
    /// </summary>
    protected internal override void OnUpdate()
    {
        deltaTime = Time.DeltaTime;
        ControllerInfo();
        Animate();
        UpperControl();
        UpdateFootstep();
        DropPlayerAngle();
    }

    protected internal override void OnLateUpdate() => LateUpdateTurnInPlace(false);

    /// <summary>
    /// Advances the smoothing by one more step, but leaves footsteps and the drop tilt alone.
    /// </summary>
    public override void UpdateAnimatorParameters()
    {
        ControllerInfo();
        Animate();
        UpperControl();
    }

    /// <summary>True in the frame the body state became <paramref name="state"/>.</summary>
    public bool OnEnterPlayerState(PlayerState state) => _stateFrame == Time.FrameCount && _enteredState == state;

    /// <summary>True in the frame the body state left <paramref name="state"/>.</summary>
    public bool OnExitPlayerState(PlayerState state) => _stateFrame == Time.FrameCount && _exitedState == state;

    public GunType GetCurretWeaponType() => cacheWeaponType;

    /// <summary>Smooths the locomotion values toward the velocity, each by at most the frame's step.</summary>
    private void ControllerInfo()
    {
        // In a vehicle the values drop to zero at once instead of blending, and the turn-in-place
        // update is skipped. VelocityMagnitude keeps its old value, which is why UpdateFootstep
        // tests for the vehicle itself.
        if (BodyState == PlayerState.InVehicle)
        {
            vertical = horizontal = movementSpeed = 0f;
            Velocity = Vector3.Zero;
            return;
        }
        if (PlayerRoot.IsAlive())
            LocalVelocity = PlayerRoot!.InverseTransformDirection(Velocity);
        VelocityMagnitude = Velocity.Length();
        // With the default rate of 10 and a 0.02 s frame the step is 0.2, so going from 0 to a
        // speed of 5 takes about 25 frames, or half a second.
        float step = deltaTime * (settings?.blendSmoothness ?? 10f);
        movementSpeed = GameMath.MoveTowards(movementSpeed, VelocityMagnitude, step);
        vertical = GameMath.MoveTowards(vertical, LocalVelocity.Z, step);
        horizontal = GameMath.MoveTowards(horizontal, LocalVelocity.X, step);
        UpdateTurnInPlace(deltaTime, movementSpeed, false);
    }

    private void Animate()
    {
        if (Animator is not { } animator)
            return;
        CheckPlayerStates(animator);
        // Must run before isGround is written below, so that a landing reaches the animator in the
        // same frame.
        UpdateGroundStateForAnimator();
        animator.SetInteger(BodyStateHash, (int)BodyState);
        animator.SetFloat(VerticalHash, vertical);
        animator.SetFloat(HorizontalHash, horizontal);
        animator.SetFloat(SpeedHash, movementSpeed);
        animator.SetBool(IsGroundHash, animatorIsGrounded);
    }

    private void CheckPlayerStates(Animator animator)
    {
        if (BodyState == lastBodyState)
            return;
        PlayerState from = lastBodyState, to = BodyState;
        _enteredState = to;
        _exitedState = from;
        // OnEnterPlayerState and OnExitPlayerState compare this with the current frame, so their
        // answers expire by themselves and nothing has to reset them.
        _stateFrame = Time.FrameCount;
        // Comes before the switch so that a slide ending in a glide requests the glide's
        // base-layer state last.
        if (from == PlayerState.Sliding)
            animator.CrossFade("Move", 0.2f, BaseLayer, 0f);
        switch (to)
        {
            case PlayerState.Sliding:
                animator.Play("Slide", BaseLayer, 0f);
                break;
            case PlayerState.Dropping:
                animator.Play("EmptyUpper", UpperLayer, 0f);
                break;
            case PlayerState.Gliding:
                animator.Play("EmptyUpper", UpperLayer, 0f);
                animator.CrossFade("gliding-1", 0.33f, BaseLayer, 0f);
                break;
            case PlayerState.InVehicle:
                SnapToRootYaw();
                break;
        }
        // Removes the forward tilt DropPlayerAngle built up, since that method stops touching the
        // rotation once the state is no longer Dropping.
        if (from == PlayerState.Dropping && _transform.IsAlive())
            _transform!.LocalRotation = Quaternion.Identity;
        lastBodyState = to;
    }

    /// <summary>Landing shows at once, a jump at once; leaving the ground otherwise shows only after a short delay.</summary>
    private void UpdateGroundStateForAnimator()
    {
        float now = Time.TimeSinceStart;
        if (IsGrounded != _lastIsGrounded)
        {
            _groundStateChangeTime = now;
            _lastIsGrounded = IsGrounded;
            if (IsGrounded)
                animatorIsGrounded = true;
            else
                _groundChangeFromPlayerAction = BodyState == PlayerState.Jumping;
        }
        if (IsGrounded)
            return;
        // Walking off a ledge at 10.0 s still shows as grounded at 10.1 s and as falling by 10.2
        // s. Landing again at 10.1 s means the animator never sees the drop.
        if (_groundChangeFromPlayerAction || now - _groundStateChangeTime >= GROUND_STATE_ANIMATION_DELAY)
            animatorIsGrounded = false;
    }

    private void UpperControl()
    {
        // FireAiming shares value 1, so a change between it and the state numbered 1 writes
        // nothing.
        int value = FPState == PlayerFPState.FireAiming ? 1 : (int)FPState;
        if (value == lastFPState)
            return;
        lastFPState = value;
        Animator?.SetInteger(UpperStateHash, value);
    }

    private void UpdateFootstep()
    {
        // The gate uses the raw speed, so steps stop as soon as the player does, although the
        // smoothed speed passed to UpdateStep is still running down.
        if (!useFootSteps || !footstep.IsAlive() || BodyState == PlayerState.InVehicle || VelocityMagnitude < 0.3f)
            return;
        // && binds before ||: sliding is silent even on the ground, and being off the ground is
        // silent except when climbing.
        if (BodyState == PlayerState.Sliding || !IsGrounded && BodyState != PlayerState.Climbing)
            return;
        footstep!.SetVolumeMuliplier(BodyState == PlayerState.Stealth ? footstep.settings?.stealthModeVolumeMultiplier ?? 1f : 1f);
        footstep.UpdateStep(movementSpeed);
    }

    private void DropPlayerAngle()
    {
        if (BodyState != PlayerState.Dropping || !_transform.IsAlive())
            return;
        float dropSpeed = _hub?.firstPersonController?.GetSpeedOnState(PlayerState.Dropping, false) ?? 20f;
        // Full tilt is reached 10 units below the drop speed. With a drop speed of 20, a velocity
        // of 5 gives t = 0.5, and without settings a 35 degree pitch; 10 or more gives 70. The
        // lower bound avoids dividing by zero or a negative number when the drop speed is 10 or
        // less.
        float t = GameMath.Clamp01(VelocityMagnitude / MathF.Max(dropSpeed - 10f, 0.01f));
        float c = settings?.dropTiltAngleCurve.Evaluate(t) ?? t;
        Vector3 euler = _transform!.LocalEulerAngles;
        Quaternion target = Quat.Euler(70f * GameMath.Clamp01(c), euler.Y, euler.Z);
        _transform.LocalRotation = Quat.Slerp(_transform.LocalRotation, target, deltaTime * 4f);
    }

    public override void PlayFireAnimation(GunType gunType, FireReplicationFlag flag)
    {
        if (Animator is not { } animator)
            return;
        bool bash = (flag & FireReplicationFlag.BashAttack) != 0;
        string? state = WeaponFamilies.TryGet(gunType, out WeaponFamily? family) ? (bash ? family.BodyBash : family.BodyFire) : null;
        // A custom name replaces the family's state for bash attacks as well, and works even when
        // the gun type has no family. With neither, state stays null and nothing plays.
        if (CurrentNetworkGun is { useCustomPlayerAnimations: true } gun && !string.IsNullOrEmpty(gun.customFireAnimationName))
        {
            int index = gun.customFireAnimationsCount > 1 ? Engine.Random.Range(0, gun.customFireAnimationsCount) : 0;
            // Index 0 plays the bare name and index 2 plays the name followed by " 2", so the
            // controller's states must be named that way. The invariant culture keeps the number's
            // form the same on every machine.
            state = index > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", gun.customFireAnimationName, index) : gun.customFireAnimationName;
        }
        if (state is not null)
            animator.Play(state, UpperLayer, 0f);
    }

    public override void SetNetworkGun(GunType weaponType, vx_NetworkGun? networkGun)
    {
        // An inactive body ignores the change completely, stored gun and type included, so the
        // caller must set the weapon again once the body is active.
        if (Animator is not { } animator || !animator.SceneObject.ActiveInHierarchy)
            return;
        CurrentNetworkGun = networkGun;
        cacheWeaponType = weaponType;
        if (networkGun is not null)
        {
            animator.SetInteger(GunTypeHash, networkGun.GetUpperStateID());
            animator.Play("Equip", UpperLayer, 0f);
        }
        if (settings is not null)
            ApplyWeaponOverride(networkGun);
        if (networkGun?.LocalGun is null)
            reloadSpeed = 1f;
        if (_hub?.playerIK is { } ik)
            ik.ControlArmsWithIK = false;
        // Restarts the wait on quick successive changes: swaps at 0 s and 0.2 s bring arm IK back
        // at 0.5 s, not at 0.3 s in the middle of the second equip.
        CancelInvoke(nameof(ResetHandsIK));
        Invoke(nameof(ResetHandsIK), HandsIKDelay);
    }

    private void ApplyWeaponOverride(vx_NetworkGun? networkGun)
    {
        OverrideAnimationClips? match = null;
        if (networkGun is not null)
        {
            int upper = networkGun.GetUpperStateID();
            // A match on weapon type wins over one on weapon id, and within each the first entry
            // in the list is taken.
            match = settings!.overrideClips.Find(o => o.Reason == TriggerReason.WeaponType && o.WhenValue == upper)
                    ?? settings.overrideClips.Find(o => o.Reason == TriggerReason.WeaponId && o.WhenValue == networkGun.GetGunID());
        }
        if (match is not null)
        {
            weaponTypeOverride = match;
            ReplaceAnimationClip(match.DefaultClip, match.OverrideClip);
            return;
        }
        if (weaponTypeOverride?.DefaultClip is not { } active)
        {
            weaponTypeOverride = null;
            return;
        }
        // A missing entry leaves previous null, which makes the controller play the clip itself
        // again.
        defaultWeaponTyperOverrides.TryGetValue(active.Name, out AnimationClip? previous);
        ReplaceAnimationClip(active, previous);
        weaponTypeOverride = null;
    }

    /// <summary>Plays <paramref name="newClip"/> (none: the clip itself) wherever the controller plays
    /// <paramref name="defaultClip"/>, remembering the override it had before the first replacement.</summary>
    public void ReplaceAnimationClip(AnimationClip? defaultClip, AnimationClip? newClip)
    {
        if (defaultClip is null || overrideController is null)
            return;
        // Only the first replacement is recorded. If two guns in turn override the same clip, the
        // saved value is still the one from before the first, not the first gun's clip.
        // ContainsKey is used because null is a valid saved value.
        if (!defaultWeaponTyperOverrides.ContainsKey(defaultClip.Name))
            defaultWeaponTyperOverrides[defaultClip.Name] = overrideController[defaultClip.Name];
        overrideController[defaultClip.Name] = newClip;
    }

    /// <summary>Gives arm IK back to the hub's IK after a weapon change.</summary>
    public void ResetHandsIK()
    {
        if (_hub?.playerIK is { } ik)
            ik.ControlArmsWithIK = true;
    }

    /// <summary>Scales the reload state to the held gun's reload time while it plays; back to 1 when it ends.</summary>
    public void OnTPReload(bool enter, AnimatorPlayer player, AnimatorStateInfo stateInfo)
    {
        // Lets through only this body's own animator player, and only while the held gun has a
        // LocalGun to supply the reload time.
        if (Animator is not { } animator || !ReferenceEquals(animator.Player, player) || CurrentNetworkGun?.LocalGun is not { } gun)
            return;
        // A 2 s state for a 4 s reload gives 0.5, so the animation plays at half speed and ends
        // with the reload. A reload time of 0 falls back to 1 instead of dividing by zero.
        reloadSpeed = enter && gun.Info.ReloadTime > 0f ? stateInfo.Length / gun.Info.ReloadTime : 1f;
        animator.SetFloat(ReloadSpeedHash, reloadSpeed);
    }

    public override void CustomCommand(PlayerAnimationCommands command, string argument, bool callFromLocal)
    {
        argument ??= string.Empty;
        // Returns without playing or raising OnCustomCommand; both happen when the network
        // component raises onAnimationCommand and the handler calls back with callFromLocal false.
        if (callFromLocal && vx_VEKT.IsMultiplayerScene && _network.IsAlive())
        {
            _network!.ReplicatePlayerAnimationCommand(command, argument, true);
            return;
        }
        if (SceneObject.ActiveInHierarchy && Animator is { } animator)
        {
            switch (command)
            {
                case PlayerAnimationCommands.PlayDoubleJump:
                    animator.CrossFade("Double Jump", 0.14f, BaseLayer, 0f);
                    break;
                case PlayerAnimationCommands.OnFlashbang:
                    animator.SetBool(FlashedHash, true);
                    break;
                case PlayerAnimationCommands.OnUnFlashed:
                    animator.SetBool(FlashedHash, false);
                    break;
                case PlayerAnimationCommands.QuickMelee:
                case PlayerAnimationCommands.QuickGrenade:
                    // An argument that is no number, or a missing network component, only skips
                    // the temporary weapon; the quick animation below still plays.
                    if (int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int weaponId) && _network.IsAlive())
                        _network!.TemporarySwitchTPWeapon(weaponId, QuickWeaponMilliseconds);
                    animator.Play(command == PlayerAnimationCommands.QuickMelee ? "QuickFireKnife" : "QuickFireGrenade", UpperLayer, 0f);
                    break;
            }
        }
        // Raised even when the body is inactive or the command has no case above, so listeners do
        // not depend on an animation having played.
        RaiseCustomCommand(command, argument);
    }

    public override void OnGetHit() => Animator?.Play(Engine.Random.Value < 0.5f ? "Right Hit" : "Left Hit", HitLayer, 0f);

    /// <summary>The parameter route of a hit reaction: alternates "HitType" and sets "Hit".</summary>
    public void HitPlayer()
    {
        // Flipped before it is written, so the first hit sends 1, the second 0.
        HitType = !HitType;
        Animator?.SetInteger(HitTypeHash, HitType ? 1 : 0);
        Animator?.SetTrigger(HitHash);
    }

    public override void BlockWeapons(int blockState)
    {
        if (_hub?.playerIK is not { } ik)
            return;
        // State 0 turns arm IK on and restores the cached weapon type, 1 turns IK off and writes
        // -1, and 2 turns IK on but leaves GunType as it is.
        ik.ControlArmsWithIK = blockState != 1;
        if (blockState != 2)
            Animator?.SetInteger(GunTypeHash, blockState == 1 ? -1 : (int)cacheWeaponType);
    }
}
