using System.Collections;
using System.Numerics;
using Korvane.Platform;
using VEKT.InputManager;
using VEKT.Internal;

/// <summary>
/// A ladder takes over the local player's movement while the player climbs it: the body is snapped onto the climbing
/// line between <see cref="startExitPoint"/> and <see cref="endExitPoint"/>, the view faces the ladder with its yaw
/// clamped, vertical input moves the body along the line in rung steps with a standstill after each, and the climb
/// ends at an exit point (the body is carried to a landing spot beside it in half a second) or by jumping off
/// backwards, after which the ladder rests for <see cref="CoolDown"/> seconds. It sits in the update dispatcher only
/// while the player is in range or climbing. Only the local player climbs; the movement state Climbing is what
/// other clients see.
/// </summary>
public class vx_Ladder : vx_Behaviour
{
    /// <summary>Where a climb stands.</summary>
    public enum LadderStatus
    {
        None = 0,
        Attaching = 1,
        Climbing = 2,
        Detaching = 3,
    }

    /// <summary>Seconds after a jump-off before the ladder can be used again.</summary>
    public const float CoolDown = 1.5f;

    /// <summary>Seconds of the carry from an exit point to the landing spot.</summary>
    public const float CarryDuration = 0.5f;

    /// <summary>Metres per second along the line per unit of climbing speed at full input: the speed a climb has at 60
    /// frames per second when the per-frame distance is taken from the square of the frame time, now the same at
    /// every frame rate.</summary>
    public const float MetresPerSecondPerSpeed = 2.5f;

    /// <summary>The bindings whose keys the prompt names.</summary>
    public const string InteractInput = "Interact";
    public const string JumpInput = "Jump";

    public const string NoPlayerWarning = "Player reference is null. Cannot start climbing.";

    /// <summary>Stick input below this magnitude holds the body still.</summary>
    private const float InputDeadZone = 0.1f;

    /// <summary>A frame longer than this many rung phases is cut short: a stalled frame must not spin the loop.</summary>
    private const int MaxPhasesPerFrame = 64;

    public vx_LadderSettings settings = new();

    /// <summary>Landing offset beside the top exit point, in the ladder's local directions.</summary>
    public Vector3 topExitOffset = new(0f, 0f, 0.5f);

    /// <summary>Landing offset beside the bottom exit point, in the ladder's local directions.</summary>
    public Vector3 bottomExitOffset = Vector3.Zero;

    /// <summary>The bottom end of the climbing line.</summary>
    public Transform? startExitPoint;

    /// <summary>The top end of the climbing line.</summary>
    public Transform? endExitPoint;

    public Action? onClimbStep;
    public Action? onExitLadder;
    public Action? onStartClimbing;

    public LadderStatus Status;

    /// <summary>Cleared on jump-off.</summary>
    public bool Exiting;

    /// <summary>Game time of the last jump-off; a ladder nobody has jumped off is free from the first frame, also for a
    /// player who spawns at its foot.</summary>
    public float LastTime = float.NegativeInfinity;

    /// <summary>The local player's hub while in range or climbing.</summary>
    public vx_PlayerReferences? player;

    public bool isPlayerInRange;
    public float climbTimer;
    public bool isPaused;

    /// <summary>The last vertical input past the dead zone; its sign decides which exit a climb takes.</summary>
    public float lastVerticalInput;

    private bool _inUse;
    private bool _jumpSubscribed;
    private Action? _onJumpPress;
    private Action? _startClimb;
    private Action? _jumpOut;
    private Routine? _carry;
    private CharacterController? _carriedCapsule;

    /// <summary>More than <see cref="CoolDown"/> seconds of game time have passed since the last jump-off.</summary>
    public bool CanUse => Time.TimeSinceStart - LastTime > CoolDown;

    /// <summary>Rung steps taken since the ladder was made.</summary>
    public int StepCount { get; private set; }

    // The ladder enters the dispatcher when a player comes in range, not when it is made.
    protected override void OnCreate()
    {
    }

    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
        if (Status != LadderStatus.None)
        {
            StopCarry();
            Status = LadderStatus.None;
            OnOffLadder(true);
        }
        StopUsing();
        base.OnDisabled();
    }

    /// <summary>The local player entered (<paramref name="enter"/>) or left the trigger.</summary>
    public void OnPlayerTrigger(vx_PlayerReferences player, bool enter)
    {
        if (!CanUse || Status != LadderStatus.None)
            return;
        if (enter)
        {
            this.player = player;
            isPlayerInRange = true;
            StartUsing();
            if (settings.activeMode == vx_LadderSettings.ActiveMode.Auto)
            {
                StartClimb();
                return;
            }
            _startClimb ??= StartClimb;
            vx_InputInteractionIndicator.ShowIndication(vx_Input.GetButtonName(InteractInput), vx_GameTexts.ClimbLadder, _startClimb);
            return;
        }
        if (settings.activeMode != vx_LadderSettings.ActiveMode.Input)
            return;
        isPlayerInRange = false;
        StopUsing();
        HidePrompt();
    }

    protected internal override void OnUpdate()
    {
        if (isPlayerInRange || Status == LadderStatus.Climbing)
        {
            if (!player.IsAlive())
            {
                player = null;
                Status = LadderStatus.None;
                OnOffLadder(false);
                return;
            }
            if (Status == LadderStatus.Climbing)
                Climb();
        }
        InputListen();
    }

    public void InputListen()
    {
        if (isPlayerInRange && settings.activeMode == vx_LadderSettings.ActiveMode.Input
            && vx_GameInput.Interact(GameInputType.Down) && CanUse)
            StartClimb();
        if (Status == LadderStatus.Climbing && vx_GameInput.Jump(GameInputType.Down))
            JumpOut();
    }

    public void OnJumpPress()
    {
        if (Status == LadderStatus.Climbing)
            JumpOut();
    }

    public void StartClimb()
    {
        if (!player.IsAlive())
        {
            Log.Warning(NoPlayerWarning);
            OnOffLadder(false);
            Status = LadderStatus.None;
            return;
        }
        isPlayerInRange = false;
        Status = LadderStatus.Climbing;
        StartUsing();
        vx_FirstPersonControllerBase? controller = player!.firstPersonController;
        controller?.Stop();
        if (controller is not null)
            controller.State = PlayerState.Climbing;
        if (player.characterController is { } capsule && startExitPoint is not null && endExitPoint is not null)
        {
            Vector3 centre = GetPlayerCenterPosition();
            Vector3 nearest = GetNearestPointOnLineWithOffset(startExitPoint.Position, endExitPoint.Position, centre);
            capsule.Move(nearest - centre);
        }
        if (controller?.GetMouseLook() is { } look)
        {
            float centreAngle = look.SetCharacterForward(GetFacingDirection()).Y;
            look.SetActiveHorizontalClamp(true, centreAngle, settings.viewAngleRange);
        }
        climbTimer = 0f;
        isPaused = false;
        lastVerticalInput = 0f;
        if (controller is not null)
            controller.IsControlable = false;
        if (settings.hideWeapons)
            player.gunManager?.BlockAllWeapons();
        _jumpOut ??= JumpOut;
        vx_InputInteractionIndicator.ShowIndication(vx_Input.GetButtonName(JumpInput), vx_GameTexts.JumpOffLadder, _jumpOut);
        if (!_jumpSubscribed)
        {
            _onJumpPress ??= OnJumpPress;
            vx_TouchHelper.OnJump += _onJumpPress;
            _jumpSubscribed = true;
        }
        onStartClimbing?.Invoke();
    }

    /// <summary>One frame of climbing: the stick's vertical axis moves the body along the line in rung steps.</summary>
    public void Climb()
    {
        float v = vx_UtilityHelper.isMobile ? vx_VEKTMobileControl.GetMovementAxis().Y : vx_GameInput.Vertical;
        if (MathF.Abs(v) > InputDeadZone)
        {
            lastVerticalInput = v;
            float moving = AdvanceRungs(Time.DeltaTime);
            if (moving > 0f && player?.characterController is { } capsule)
                capsule.Move(LineDirection() * (v * settings.climbSpeed * MetresPerSecondPerSpeed * moving));
        }
        else
        {
            climbTimer = 0f;
            isPaused = false;
        }
        if (ReachedExitPoint())
            EndClimbing();
    }

    /// <summary>
    /// Runs the rung rhythm over <paramref name="dt"/> seconds: movement for <c>climbInterval</c>, a step, a standstill
    /// for <c>pauseDuration</c>, and again. A frame that crosses a boundary is split at it, so the rhythm and the
    /// distance do not depend on the frame rate. The seconds of movement within the frame.
    /// </summary>
    private float AdvanceRungs(float dt)
    {
        float interval = settings.climbInterval;
        if (interval <= 0f)
            return dt;
        float pause = MathF.Max(0f, settings.pauseDuration);
        float moving = 0f;
        float left = dt;
        for (int phase = 0; phase < MaxPhasesPerFrame && left > 0f; phase++)
        {
            if (isPaused)
            {
                float rest = MathF.Max(0f, pause - climbTimer);
                if (left < rest)
                {
                    climbTimer += left;
                    return moving;
                }
                left -= rest;
                climbTimer = 0f;
                isPaused = false;
                continue;
            }
            float remaining = MathF.Max(0f, interval - climbTimer);
            if (left < remaining)
            {
                climbTimer += left;
                return moving + left;
            }
            moving += remaining;
            left -= remaining;
            climbTimer = 0f;
            isPaused = true;
            RungStep();
        }
        return moving;
    }

    private void RungStep()
    {
        StepCount++;
        onClimbStep?.Invoke();
        player?.GetComponent<vx_Footstep>()?.PlayStepForTag(GetTag(), false);
    }

    /// <summary>The body's centre has come within 5 % of the end it climbs towards.</summary>
    public bool ReachedExitPoint()
    {
        if (startExitPoint is null || endExitPoint is null)
            return true;
        Vector3 p1 = startExitPoint.Position;
        Vector3 d = endExitPoint.Position - p1;
        float length = d.Length();
        if (length <= 0.0001f)
            return true;
        float t = Vector3.Dot(GetPlayerCenterPosition() - p1, d / length) / length;
        if (lastVerticalInput > 0f)
            return t >= 0.95f;
        if (lastVerticalInput < 0f)
            return t <= 0.05f;
        return false;
    }

    public void EndClimbing()
    {
        OnOffLadder(false);
        bool up = lastVerticalInput > 0f;
        Transform? exit = up ? endExitPoint : startExitPoint;
        if (exit is null || !player.IsAlive())
        {
            Status = LadderStatus.None;
            player = null;
            return;
        }
        Vector3 offset = CachedTransform.TransformDirection(up ? topExitOffset : bottomExitOffset);
        Vector3 capsuleCentre = player!.characterController is { } capsule
            ? player.Transform.TransformDirection(capsule.Center)
            : Vector3.Zero;
        Vector3 target = exit.Position + offset - capsuleCentre;
        StopCarry();
        _carry = StartRoutine(MoveToExitPoint(target));
    }

    /// <summary>Carries the body to <paramref name="target"/> over half a second with its capsule off. A body that goes
    /// meanwhile ends the carry and frees the ladder.</summary>
    public IEnumerator MoveToExitPoint(Vector3 target)
    {
        Status = LadderStatus.Detaching;
        vx_PlayerReferences carried = player!;
        Vector3 from = carried.Transform.Position;
        _carriedCapsule = carried.characterController;
        if (_carriedCapsule is not null)
            _carriedCapsule.Enabled = false;
        float elapsed = 0f;
        while (elapsed < CarryDuration)
        {
            if (!carried.IsAlive())
            {
                AbandonCarry();
                yield break;
            }
            carried.Transform.Position = Vector3.Lerp(from, target, GameMath.Clamp01(elapsed / CarryDuration));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (!carried.IsAlive())
        {
            AbandonCarry();
            yield break;
        }
        carried.Transform.Position = target;
        RestoreCapsule();
        Physics.SyncTransforms();
        _carry = null;
        OnOffLadder(true);
        Status = LadderStatus.None;
        onExitLadder?.Invoke();
    }

    public void JumpOut()
    {
        LastTime = Time.TimeSinceStart;
        Status = LadderStatus.None;
        Exiting = false;
        if (player.IsAlive() && player!.firstPersonController is { } controller)
        {
            controller.IsControlable = true;
            Vector3 forward = player.Transform.Forward;
            controller.AddForce(new Vector3(-forward.X * settings.jumpBackDistance, settings.jumpUpDistance,
                -forward.Z * settings.jumpBackDistance), false);
        }
        OnOffLadder(true);
        onExitLadder?.Invoke();
    }

    /// <summary>Leaves the dispatcher; with <paramref name="resetPlayer"/> also hands the body back to its controller,
    /// look and weapons, and forgets it.</summary>
    public void OnOffLadder(bool resetPlayer)
    {
        if (resetPlayer && player.IsAlive())
        {
            if (player!.firstPersonController is { } controller)
            {
                controller.IsControlable = true;
                controller.State = PlayerState.Idle;
                controller.GetMouseLook().SetActiveHorizontalClamp(false, 0f, 45f);
            }
            if (settings.hideWeapons)
                player.gunManager?.ReleaseWeapons(false);
        }
        if (resetPlayer)
            player = null;
        StopUsing();
        isPlayerInRange = false;
        HidePrompt();
        if (_jumpSubscribed)
        {
            vx_TouchHelper.OnJump -= _onJumpPress;
            _jumpSubscribed = false;
        }
    }

    /// <summary>Takes down the ladder's own prompts, not one a door or a pickup has put up since.</summary>
    private static void HidePrompt()
    {
        vx_InputInteractionIndicator.SetActiveIfSame(false, vx_GameTexts.ClimbLadder);
        vx_InputInteractionIndicator.SetActiveIfSame(false, vx_GameTexts.JumpOffLadder);
    }

    /// <summary>The capsule's centre in world space.</summary>
    public Vector3 GetPlayerCenterPosition()
    {
        if (!player.IsAlive())
            return Vector3.Zero;
        Transform body = player!.Transform;
        return player.characterController is { } capsule
            ? body.Position + body.TransformDirection(capsule.Center)
            : body.Position;
    }

    /// <summary>The point of the segment nearest to <paramref name="point"/>, kept <c>exitPointOffset</c> from each end
    /// (the middle on a segment shorter than twice that).</summary>
    public Vector3 GetNearestPointOnLineWithOffset(Vector3 p1, Vector3 p2, Vector3 point)
    {
        Vector3 d = p2 - p1;
        float length = d.Length();
        if (length <= 0.0001f)
            return p1;
        Vector3 u = length <= 0.00001f ? Vector3.Zero : d / length;
        float o = MathF.Min(settings.exitPointOffset, length * 0.5f) / length;
        float t = Vector3.Dot(point - p1, u) / length;
        if (t > 1f - o)
            t = 1f - o;
        if (t < o)
            t = o;
        return p1 + u * (length * t);
    }

    /// <summary>The direction of the ladder's own frame the climber faces.</summary>
    public Vector3 GetFacingDirection()
    {
        Transform t = CachedTransform;
        return settings.facingDirection switch
        {
            vx_LadderSettings.FacingDirection.Backward => -t.Forward,
            vx_LadderSettings.FacingDirection.Left => -t.Right,
            vx_LadderSettings.FacingDirection.Right => t.Right,
            vx_LadderSettings.FacingDirection.Up => t.Up,
            vx_LadderSettings.FacingDirection.Down => -t.Up,
            _ => t.Forward,
        };
    }

    /// <summary>The ladder object's tag, the surface its steps sound of.</summary>
    public string GetTag() => SceneObject.Tag;

    private Vector3 LineDirection()
    {
        if (startExitPoint is null || endExitPoint is null)
            return Vector3.Zero;
        Vector3 d = endExitPoint.Position - startExitPoint.Position;
        float length = d.Length();
        return length <= 0.00001f ? Vector3.Zero : d / length;
    }

    private void AbandonCarry()
    {
        _carry = null;
        _carriedCapsule = null;
        player = null;
        Status = LadderStatus.None;
        OnOffLadder(false);
    }

    private void StopCarry()
    {
        if (_carry is not null)
        {
            StopRoutine(_carry);
            _carry = null;
        }
        RestoreCapsule();
    }

    private void RestoreCapsule()
    {
        if (_carriedCapsule.IsAlive())
            _carriedCapsule!.Enabled = true;
        _carriedCapsule = null;
    }

    private void StartUsing()
    {
        if (_inUse)
            return;
        _inUse = vx_UpdateManager.AddItem(this);
        isRegister = _inUse;
    }

    private void StopUsing()
    {
        if (!_inUse)
            return;
        vx_UpdateManager.RemoveSpecificItem(this);
        _inUse = false;
        isRegister = false;
    }
}
