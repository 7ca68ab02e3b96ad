/*
 * Turns the owner's stick input into a movement state and a speed, and tells the rest of the game
 * when the state changes. OnCreate settles ownership before anything else, then caches the capsule
 * and subscribes to game and touch events. On each update the capsule's velocity is sampled,
 * MovementInput chooses State, m_Input and the speed from it, and a difference between State and
 * lastState is reported through OnStateChange before stamina is stepped. Button and match events
 * write State, Crounching and the control flags between updates, so their effects show at the next
 * comparison.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.PlayerController;

/// <summary>
/// Moves the local player: reads the touch stick (the desktop adapter drives it from keys and gamepad), picks the
/// movement state, blends the actual velocity towards the state's target velocity and moves the capsule once per
/// frame in the late step, after the look has turned body and camera. It owns crouching, sliding, slopes, air
/// control, dropping and gliding; jumping, landing, falls and stamina are in the jumping part. It works on the
/// owner's copy only: on a remote copy it does nothing when created and never registers.
/// </summary>
public partial class vx_FirstPersonController : vx_FirstPersonControllerBase
{
    public float WalkSpeed = 4.5f;
    public float runSpeed = 8f;
    /// <summary>
    /// Seconds of grounded running from WalkSpeed up to runSpeed; with 0.35, after 0.175 s the
    /// wished speed is halfway, 6.25.
    /// </summary>
    public float sprintRampUpTime = 0.35f;
    public float stealthSpeed = 1f;
    public float crouchSpeed = 2f;
    public float slideSpeed = 10f;
    public float climbSpeed = 1f;
    public float jumpSpeed;
    public float doubleJumpSpeed = 8f;
    public float doubleJumpBoost = 6f;
    public bool canDoubleJump = true;
    public bool doubleJumpResetFall = true;
    public float acceleration = 9f;
    public float groundDeceleration = 14f;
    public float speedBlendRate = 8f;
    public float maxSlopeAngle = 75f;
    public float crouchTransitionSpeed = 0.25f;
    public float crouchHeight = 1.4f;
    public bool canSlide = true;
    public float slideTime = 0.75f;
    /// <summary>
    /// Slide force lost per second: a slide that starts at 10 is down to 7.5 after a quarter of a
    /// second.
    /// </summary>
    public float slideFriction = 10f;
    public float slideCoolDown = 1.2f;
    public float slideSlopeLimit = 35f;
    public float slideCameraTiltAngle = -22f;
    public float slideBoostMultiplier = 1.15f;
    public float slideSteerControl = 0.25f;
    public float JumpMinRate = 0.82f;
    public float jumpMomentumBooster = 2f;
    public float coyoteTime = 0.12f;
    public float jumpBuffer = 0.12f;
    public float momentunDecaySpeed = 5f;
    public float AirControlMultiplier = 0.8f;
    public float m_StickToGroundForce;
    public float m_GravityMultiplier;
    public bool useStamina = true;
    public float maxStamina = 100f;
    public float staminaRegenRate = 10f;
    public float staminaDrainRate = 10f;
    public float staminaJumpDrain = 10f;
    public float staminaSlideDrain = 5f;
    public bool RunFovEffect = true;
    public float runFOVAmount = 8f;
    public bool canStealthMode = true;
    public bool FallDamage = true;
    public float SafeFallDistance = 3f;
    public float DeathFallDistance = 15f;
    public float stairDetectionGracePeriod = 0.15f;
    public float minFallDistanceForLanding = 0.001f;
    public float landingCameraDipAmount = 0.15f;
    public PlayerRunToAimBehave runToAimBehave = PlayerRunToAimBehave.StopRunning;
    public float dropControlSpeed = 25f;
    public Vector2 dropTiltSpeedRange = new(20f, 60f);
    public MouseLook mouseLook = new();
    public Transform? headRoot;
    public Transform? CameraRoot;
    public float headBobMagnitude = 0.9f;
    public float headVerticalBobMagnitude = 0.4f;
    public vx_AudioBank? playerAudioBank;

    public CollisionFlags CollisionFlags;
    public Vector2 m_Input;
    public Vector3 targetDirection;
    public Vector3 moveDirection;
    public bool m_PreviouslyGrounded = true;
    public bool m_Jumping;
    public bool Crounching;
    public AudioSource? m_AudioSource;
    public bool Finish;
    public Vector3 defaultCameraRPosition;
    public bool isAiming;
    public float PostGroundVerticalPos;
    public bool isFalling;
    public int JumpDirection;
    public float coyoteUntil;
    public float jumpQueuedUntil;
    public bool groundedThisFrame;
    public float HigherPointOnJump;
    public CharacterController? m_CharacterController;
    public float lastJumpTime;
    /// <summary>
    /// Taken off the speeds in metres per second, so a weight of 1 turns a walk of 4.5 into 3.5.
    /// </summary>
    public float WeaponWeight = 1f;
    public bool hasTouchGround;
    public bool nextLandInmune;
    public Transform? m_Transform;

    /// <summary>The surface probe's one-hit buffer, made once.</summary>
    public readonly RaycastHit[] SurfaceRay = new RaycastHit[1];

    public Vector3 desiredMove;
    public Vector3 momentum;
    public float VerticalInput;
    public float HorizontalInput;
    public bool lastCrouchState;
    public float fallingTime;
    public bool haslanding;
    public Vector3 feetPositionOffset = new(0f, 0.8f, 0f);
    public float slideForce;
    /// <summary>
    /// Negative infinity makes the time elapsed since the last slide infinite until a first one is
    /// recorded, so a player starts without a slide behind them.
    /// </summary>
    public float lastSlideTime = float.NegativeInfinity;
    public float lastClimb = float.NegativeInfinity;
    public vx_PlayerReferences? playerReferences;
    /// <summary>
    /// The state at the last comparison in OnUpdate. A state entered and left again between two
    /// updates is not reported.
    /// </summary>
    public PlayerState lastState;
    public bool forcedCrouch;
    public Vector3 surfaceNormal = Vec3.Up;
    public float defaultStepOffset = 0.4f;
    /// <summary>
    /// The blended speed before the weapon's weight comes off; it chases the wished speed, so a
    /// change of state does not jump the pace.
    /// </summary>
    public float desiredSpeed = 4f;
    public float defaultHeight = 2f;
    public bool overrideNextLandEvent;
    public bool holdToCrouch = true;
    public bool holdToSprint = true;
    public bool isSprintActive;
    public bool isDoubleJump;
    public float runFov;
    public float currentStamina;
    public float lastStamina;
    /// <summary>
    /// Progress of the sprint ramp from 0 to 1; a frame that is not a grounded run sets it back to
    /// 0.
    /// </summary>
    public float sprintRampT;
    public float stopMoveTime;
    public float constraintMultiplier = 1f;
    public float lastGroundedTime;
    public int lastGroundedFrame;
    public Vector3 localVelocity;

    private Vector3 _velocity;
    private float _velocityMagnitude;
    private bool _isControlable = true;
    private float _speed;
    private bool _owner;
    private bool _subscribed;
    private Routine? _crouchCoroutine;
    private Action? _onJumpPress;

    public override Vector3 Velocity
    {
        get => _velocity;
        // With a capsule present, a value set here lasts until the next OnUpdate, which samples
        // the capsule again.
        set => _velocity = value;
    }

    public override float VelocityMagnitude
    {
        get => _velocityMagnitude;
        set => _velocityMagnitude = value;
    }

    public override bool IsControlable
    {
        get => _isControlable;
        set => _isControlable = value;
    }

    public override bool isGrounded => groundedThisFrame;

    /// <summary>The speed in use; the setter keeps it at least 1 in stealth and 1.75 otherwise after the weapon's weight.</summary>
    public float Speed
    {
        get => _speed;
        // The floor depends on State at the moment of the call, so set State first: a value of 1.5
        // with weight 1 gives 1 in stealth but 1.75 when walking.
        set => _speed = MathF.Max(value - WeaponWeight, State == PlayerState.Stealth ? 1f : 1.75f);
    }

    /// <summary>Whether this copy moves: only the owner's controller is set up and registered.</summary>
    public bool IsOwnerCopy => _owner;

    public override float GetCurrentSpeed() => _speed;

    /// <summary>
    /// Answers from the tuning values, not from the blended speed, and applies no floor: crouching
    /// with weight 1 gives 2 - 1 = 1. Dropping reports the top of its tilt range and ignores the
    /// weight; states without their own case get the walking speed.
    /// </summary>
    public override float GetSpeedOnState(PlayerState state, bool includeModifiers)
    {
        float weight = includeModifiers ? WeaponWeight : 0f;
        return state switch
        {
            PlayerState.Running => runSpeed - weight,
            PlayerState.Crouching => crouchSpeed - weight,
            PlayerState.Dropping => dropTiltSpeedRange.Y,
            _ => WalkSpeed - weight,
        };
    }

    public override PlayerRunToAimBehave GetRunToAimBehave() => runToAimBehave;

    public override MouseLookBase GetMouseLook() => mouseLook;

    public override float GetHeadBobMagnitudes(bool vertical) => vertical ? headVerticalBobMagnitude : headBobMagnitude;

    public Vector3 GetLocalVelocity() => localVelocity;

    /// <summary>The target velocity.</summary>
    public Vector3 MovementDirection => targetDirection;

    public bool IsCustomState => State == PlayerState.Custom;

    /// <summary>
    /// Clears input and both velocities together, since a leftover in one would feed the next move.
    /// The blended speed is kept.
    /// </summary>
    public override void Stop()
    {
        m_Input = Vector2.Zero;
        moveDirection = Vector3.Zero;
        desiredMove = Vector3.Zero;
        targetDirection = Vector3.Zero;
        State = PlayerState.Idle;
    }

    public override void AddForce(Vector3 force, bool fallDamageInmune)
    {
        // Overwritten by each push, so a later push without immunity cancels an earlier one that
        // had it.
        nextLandInmune = fallDamageInmune;
        moveDirection = force;
        targetDirection = force;
        // The flags of this move replace the last frame's: a push off the ground must not read as still standing on it.
        // It is a fixed first step, so the push carries as far at any frame rate.
        if (m_CharacterController is { } capsule)
            CollisionFlags = capsule.Move(force * ReferenceFrameTime);
    }

    /// <summary>No movement for <paramref name="seconds"/> from now.</summary>
    public void AddMovementDelay(float seconds) => stopMoveTime = Time.TimeSinceStart + seconds;

    public override void DoDrop()
    {
        // Refused on the ground. Once set, the state holds against stick input, because
        // ReadInputAndSpeed returns for dropping and gliding before it reaches SelectState.
        if (IsGroundedNow)
        {
            Log.Info("Can't drop when player is in a surface");
            return;
        }
        State = PlayerState.Dropping;
    }

    public override void DoGliding()
    {
        if (IsGroundedNow)
        {
            Log.Info("Can't gliding when player is in a surface");
            return;
        }
        State = PlayerState.Gliding;
    }

    /// <summary>Flips the crouch wish and applies it.</summary>
    public void ToggleCrouchState()
    {
        // The wish stays as it is during a jump or climb, and while a crouch is forced, so a press
        // then is dropped and not remembered.
        if (State is PlayerState.Jumping or PlayerState.Climbing || forcedCrouch)
            return;
        Crounching = !Crounching;
        ApplyCrouchChange();
    }

    public override void UpdateMouseLook()
    {
        mouseLook.Update();
        if (headRoot is not null)
            mouseLook.UpdateLook(CachedTransform, headRoot, vx_GameInput.InputFocus == VEKT.InputManager.VEKTInputFocus.Player);
    }

    protected override void OnCreate()
    {
        // Must come first: _owner is false until this runs, and everything below, like OnEnabled,
        // depends on it.
        RelayViewCheck();
        if (!_owner)
            return;
        base.OnCreate();
        m_Transform = CachedTransform;
        playerReferences = GetComponentInParent<vx_PlayerReferences>();
        m_CharacterController = playerReferences?.characterController ?? GetComponent<CharacterController>();
        if (CameraRoot is not null)
            defaultCameraRPosition = CameraRoot.LocalPosition;
        m_AudioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (headRoot is not null)
            mouseLook.Init(CachedTransform, headRoot);
        float now = Time.TimeSinceStart;
        lastJumpTime = now;
        if (m_CharacterController is not null)
        {
            // Read before any crouch resizes the capsule, so that these are the standing values.
            defaultStepOffset = m_CharacterController.StepOffset;
            defaultHeight = m_CharacterController.Height;
        }
        lastGroundedTime = now;
        lastGroundedFrame = Time.FrameCount;
        // A player created before the match starts stays locked until OnMatchStart; one who joins
        // later can move at once.
        IsControlable = vx_MatchTimeManagerBase.HaveTimeStarted;
        // Filters may change the maximum, so this has to run before the current stamina is filled
        // from it.
        maxStamina = vx_Hook.ApplyFilters(vx_Hook.LocalMaxStamina, maxStamina);
        currentStamina = lastStamina = maxStamina;
        Subscribe();
    }

    protected override void OnEnabled()
    {
        if (!_owner)
            return;
        base.OnEnabled();
        Subscribe();
    }

    protected override void OnDisabled()
    {
        // Mirrors Subscribe: a handler added there needs its removal here, or a disabled
        // controller goes on receiving that event.
        if (_subscribed)
        {
            _subscribed = false;
            vx_EventHandler.onRoundEnd -= OnRoundEnd;
            vx_EventHandler.onChangeWeapon -= OnChangeWeapon;
            vx_EventHandler.onMatchStart -= OnMatchStart;
            vx_EventHandler.onGameSettingsChange -= OnSettingsChange;
            vx_EventHandler.onLocalAimChanged -= OnAimChange;
            vx_TouchHelper.OnCrouch -= ToggleCrouchState;
            vx_TouchHelper.OnJump -= _onJumpPress;
        }
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        if (m_CharacterController is { } capsule)
        {
            // Sampled before MovementInput, because SelectState decides on the speed and on the
            // forward part of the local velocity.
            _velocity = capsule.Velocity;
            _velocityMagnitude = _velocity.Length();
            localVelocity = CachedTransform.InverseTransformDirection(_velocity);
        }
        // Runs ahead of the exit below, so the camera still gets the last runFov in a custom state
        // or after the round has ended.
        playerReferences?.cameraMotion?.AddCameraFOV(0, runFov, false);
        // In a custom state lastState keeps the state from before it, and the comparison resumes
        // from there once the custom state ends.
        if (Finish || State == PlayerState.Custom)
            return;
        MovementInput();
        if (lastState != State)
        {
            OnStateChange(lastState, State);
            lastState = State;
        }
        StaminaStep();
    }

    private void RelayViewCheck()
    {
        var view = GetComponentInParent<Korvane.Relay.RelayView>();
        // A body without a network view counts as the owner's, so it moves without a session.
        _owner = view is null || view.IsMine;
    }

    private void Subscribe()
    {
        // Both OnCreate and OnEnabled call this; without the flag each handler would be added
        // twice and one crouch press would toggle back at once.
        if (_subscribed)
            return;
        _subscribed = true;
        vx_EventHandler.onRoundEnd += OnRoundEnd;
        vx_EventHandler.onChangeWeapon += OnChangeWeapon;
        vx_EventHandler.onMatchStart += OnMatchStart;
        vx_EventHandler.onGameSettingsChange += OnSettingsChange;
        vx_EventHandler.onLocalAimChanged += OnAimChange;
        vx_TouchHelper.OnCrouch += ToggleCrouchState;
        _onJumpPress ??= OnJumpPress;
        vx_TouchHelper.OnJump += _onJumpPress;
    }

    private void OnSettingsChange()
    {
        mouseLook.FetchSettings();
        // The settings say "toggle" while the fields say "hold", hence the negation.
        holdToCrouch = !PlayerSettingValues.Bool("Toggle Crouch");
        holdToSprint = !PlayerSettingValues.Bool("Toggle Sprint");
    }

    private void OnRoundEnd()
    {
        Finish = true;
        IsControlable = false;
        Stop();
    }

    private void OnMatchStart()
    {
        IsControlable = true;
        constraintMultiplier = 1f;
    }

    private void OnAimChange(bool aiming)
    {
        isAiming = aiming;
        mouseLook.OnAimChange(aiming);
    }

    private void OnChangeWeapon(int gunId)
    {
        isAiming = false;
    }

    private void MovementInput()
    {
        if (vx_GameInput.IsCursorLocked && !vx_GameData.isChatting)
        {
            float wished = ReadInputAndSpeed();
            // Closes a share of the gap that grows with frame time: with a share of 0.1, a wish of
            // 8 moves 4 to 4.4.
            desiredSpeed += FrameBlend.Share(speedBlendRate, Time.DeltaTime) * (wished - desiredSpeed);
            _speed = MathF.Max(desiredSpeed - WeaponWeight, State == PlayerState.Stealth ? 1f : 1.75f);
        }
        else if (State != PlayerState.Sliding)
        {
            // An open cursor or chat drops the input, but a slide keeps its own and runs on.
            m_Input = Vector2.Zero;
        }
        // Has to follow the blend, whose speed it replaces. Force 7.5 with weight 1 gives 6.5, and
        // below a force of 2.75 the floor of 1.75 holds.
        if (State == PlayerState.Sliding)
        {
            slideForce -= Time.DeltaTime * slideFriction;
            _speed = MathF.Max(slideForce - WeaponWeight, 1.75f);
        }
        // The touch path is always taken: jumping and crouching come from the touch buttons' events, a jump press
        // through the same gate and buffer as a key press.
    }

    private float ReadInputAndSpeed()
    {
        // A wish of 0 lets the blended speed sink while control is off, so movement eases back in
        // afterwards.
        if (!IsControlable)
        {
            m_Input = Vector2.Zero;
            return 0f;
        }
        Vector2 stick = vx_VEKTMobileControl.GetMovementAxis();
        HorizontalInput = stick.X;
        // The factor lifts a full push to 1.25, past the running threshold of 1 in SelectState: a
        // stick above 0.8 can run, and stealth covers about 0.04 to 0.12.
        VerticalInput = stick.Y * 1.25f;
        // Kept because SelectState may overwrite State, while WishedSpeed needs the state the
        // frame began with.
        PlayerState entry = State;
        if (State == PlayerState.Sliding)
        {
            // Forward is fixed at 1 and steering reduced: a full push to the right gives (0.25,
            // 1).
            m_Input = new Vector2(HorizontalInput * slideSteerControl, 1f);
            return WishedSpeed(entry);
        }
        m_Input = new Vector2(HorizontalInput, VerticalInput);
        if (State is PlayerState.Dropping or PlayerState.Gliding)
            return 0f;
        if (State != PlayerState.Climbing)
            SelectState();
        return WishedSpeed(entry);
    }

    private void SelectState()
    {
        bool grounded = m_CharacterController?.IsGrounded ?? false;
        // With no input or with the crouch wish set, a grounded body falls back to idle unless it
        // is crouching or jumping; in the air the state is left alone.
        if (Crounching || m_Input.LengthSquared() == 0f)
        {
            if (grounded && State is not (PlayerState.Crouching or PlayerState.Jumping))
                State = PlayerState.Idle;
            return;
        }
        // A body at rest stays idle even with the stick pushed. WishedSpeed still returns a
        // walking speed, so it can start off and be seen as moving on a later frame.
        if (_velocityMagnitude == 0f)
        {
            if (State != PlayerState.Jumping)
                State = PlayerState.Idle;
            return;
        }
        // Relies on the input not being normalized yet, since a unit vector could not exceed 1.
        // The forward velocity check keeps a body that is blocked or moving backwards from
        // running.
        if (m_Input.Y > 1f && HasStaminaFor(1f) && localVelocity.Z > 0.1f)
            State = PlayerState.Running;
        else if (canStealthMode && m_Input.Y > 0.05f && m_Input.Y <= 0.15f)
            State = PlayerState.Stealth;
        else
            State = PlayerState.Walking;
    }

    private float WishedSpeed(PlayerState entry)
    {
        float speed;
        if (State == PlayerState.Running && (m_CharacterController?.IsGrounded ?? false))
        {
            // The lower bound of 0.01 avoids a division by zero when the ramp time is set to 0.
            sprintRampT = MathF.Min(1f, sprintRampT + Time.DeltaTime / MathF.Max(sprintRampUpTime, 0.01f));
            speed = GameMath.Lerp(WalkSpeed, runSpeed, sprintRampT);
        }
        else
        {
            sprintRampT = 0f;
            speed = WalkSpeed;
        }
        // Replaces the ramped speed while the crouch wish is set: 2 when crouching, 9 when
        // sliding, 8 in other states. The sliding figure feeds the blend; the slide's actual speed
        // comes from slideForce.
        if (Crounching)
            speed = State == PlayerState.Crouching ? crouchSpeed : runSpeed + (State == PlayerState.Sliding ? 1f : 0f);
        else if (State == PlayerState.Stealth)
            speed = stealthSpeed;
        // Shortens long input to length 1 so diagonals are no faster: (1, 1.25) becomes about
        // (0.62, 0.78). Shorter input keeps its length, and so its finer control.
        if (m_Input.LengthSquared() > 1f)
            m_Input = Vector2.Normalize(m_Input);
        if (RunFovEffect)
        {
            // Uses the entry state, so a jump gets its own 8 * 0.4 = 3.2 even when SelectState has
            // just written walking or running.
            runFov = entry switch
            {
                PlayerState.Walking => runFOVAmount * 0.12f,
                PlayerState.Stealth => runFOVAmount * 0.05f,
                PlayerState.Running => runFOVAmount,
                PlayerState.Jumping => runFOVAmount * 0.4f,
                _ => 0f,
            };
        }
        // Undoes SelectState's choice during a jump; otherwise holding the stick would end the
        // jump state on the next frame and report a false change.
        if (entry == PlayerState.Jumping)
            State = PlayerState.Jumping;
        return speed;
    }

    private void OnStateChange(PlayerState from, PlayerState to)
    {
        // Checks both sides, so entering and leaving a low stance each start the transition, as
        // does going from a slide into a crouch.
        if (from is PlayerState.Crouching or PlayerState.Sliding || to is PlayerState.Crouching or PlayerState.Sliding)
            StartCrouchTransition();
        if (from == PlayerState.Climbing)
            lastClimb = Time.TimeSinceStart;
        if (to == PlayerState.Climbing)
        {
            isDoubleJump = false;
            m_Jumping = false;
        }
        // Raised last, so listeners find the crouch transition started and the jump flags already
        // cleared.
        vx_EventHandler.onLocalPlayerStateChanged?.Invoke(from, to);
    }
}
