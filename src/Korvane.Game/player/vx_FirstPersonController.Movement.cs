/*
 * Each late step sets a wanted velocity in targetDirection, lets moveDirection follow it, moves
 * the capsule and then looks for the ground. MoveBySituation chooses the target from ground
 * contact and State, with ProbeSurface and SlopeHandling correcting it for the surface below.
 * GroundDetection compares this frame with the last to raise landings, start falls and release
 * buffered jumps, so it has to follow the move whose collision flags it reads. Crouching goes
 * through ApplyCrouchChange, which may start a slide; EndSlide finishes that and starts the
 * transition that resizes the capsule.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>The late step: movement by situation, surfaces and slopes, the capsule move, ground detection, crouch and slide.</summary>
public partial class vx_FirstPersonController
{
    /// <summary>The capsule says it is grounded or the last move collided below.</summary>
    private bool IsGroundedNow =>
        (m_CharacterController?.IsGrounded ?? false) || (CollisionFlags & CollisionFlags.Below) != 0;

    private float Now => Time.TimeSinceStart;

    /// <summary>The capsule's centre in world space: the reference point of heights and of the slide's obstacle test.</summary>
    private Vector3 CapsuleCentre =>
        m_CharacterController is { } capsule ? CachedTransform.TransformPoint(capsule.Center) : CachedTransform.Position;

    /// <summary>The height falls are measured by.</summary>
    private float CurrentHeight => CachedTransform.Position.Y;

    /// <summary>The frame time the dropping and gliding targets and the at-once moves of a jump or a push are tuned
    /// at; they use it at any frame rate, so they act the same at all of them.</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    protected internal override void OnLateUpdate()
    {
        // Runs before the exits below, so looking around still works while movement is stopped.
        UpdateMouseLook();
        if (m_CharacterController is not { IsActiveAndEnabled: true } capsule)
            return;
        float dt = Time.DeltaTime;
        // Plain ballistic motion without input or ground tests. From rest with gravity -10 and a
        // frame of 0.1 seconds, it moves -0.05 and leaves a speed of -1.
        if (Finish)
        {
            float gravity = Physics.Gravity.Y * m_GravityMultiplier;
            Vector3 fall = moveDirection * dt + new Vector3(0f, 0.5f * gravity * dt * dt, 0f);
            moveDirection.Y += gravity * dt;
            CollisionFlags = capsule.Move(fall);
            return;
        }
        // Nothing is moved or detected here in this state.
        if (State == PlayerState.Custom)
            return;
        bool allowed = Now > stopMoveTime;
        // Until stopMoveTime has passed, the multiplier eases towards 0 and brakes the body;
        // climbing is exempt.
        float constraintTarget = allowed || State == PlayerState.Climbing ? 1f : 0f;
        constraintMultiplier += FrameBlend.Share(1f, dt) * (constraintTarget - constraintMultiplier);
        float riseOfTarget = 0f;
        if (State != PlayerState.Climbing && allowed)
            riseOfTarget = MoveBySituation(dt);

        var targetFlat = new Vector2(targetDirection.X, targetDirection.Z);
        var actualFlat = new Vector2(moveDirection.X, moveDirection.Z);
        float rate = acceleration;
        // Slowing down or reversing on the ground uses its own rate. A target of 3 against an
        // actual 5 brakes with groundDeceleration, as does a target pointing the other way.
        if (groundedThisFrame && (targetFlat.Length() < actualFlat.Length() || Vector2.Dot(targetFlat, actualFlat) < 0f))
            rate = groundDeceleration;
        // Solved over the frame, not stepped: the same jump height and walking distance at any frame rate.
        Vector3 motion;
        motion.X = FrameBlend.Follow(ref moveDirection.X, targetDirection.X, 0f, rate, dt);
        motion.Z = FrameBlend.Follow(ref moveDirection.Z, targetDirection.Z, 0f, rate, dt);
        motion.Y = FrameBlend.Follow(ref moveDirection.Y, targetDirection.Y, riseOfTarget, acceleration, dt);
        // The damping is a factor per sixtieth of a second, the rate it was tuned at.
        float damping = constraintMultiplier >= 1f ? 1f : MathF.Pow(MathF.Max(constraintMultiplier, 0f), dt / ReferenceFrameTime);
        moveDirection *= damping;
        CollisionFlags = capsule.Move(motion * damping);
        GroundDetection();
    }

    /// <summary>Sets the target velocity for the situation; returns how fast its vertical part changes during the
    /// frame (gravity in the air), 0 when it is simply set.</summary>
    private float MoveBySituation(float dt)
    {
        Transform body = CachedTransform;
        float gravity = Physics.Gravity.Y * m_GravityMultiplier;
        // Contact from the previous move outranks State, so gliding and dropping only take effect
        // in the air.
        if (IsGroundedNow)
        {
            SurfaceMovement();
            hasTouchGround = true;
            targetDirection.Y = -m_StickToGroundForce;
            // Set on the actual velocity too, so the push into the floor needs no easing and the
            // next move touches the ground again.
            moveDirection.Y = -m_StickToGroundForce;
            return 0f;
        }
        switch (State)
        {
            case PlayerState.Gliding:
            {
                desiredMove = body.Forward * m_Input.Y + body.Right * m_Input.X;
                // A constant sinking speed instead of growing gravity: -10 gives -10 * 15 / 60 =
                // -2.5.
                targetDirection.Y = gravity * 15f * ReferenceFrameTime;
                Vector3 flat = AirControlMultiplier * 5f * desiredMove * _speed;
                targetDirection.X = flat.X;
                targetDirection.Z = flat.Z;
                return 0f;
            }
            case PlayerState.Dropping:
            {
                float pitch = headRoot is not null ? Quat.ToEuler(headRoot.LocalRotation).X : 0f;
                // Looking level or up counts as 0, whether upward pitch comes as a negative angle
                // or as one above 180. Looking 45 degrees down gives 0.5, halfway through
                // dropTiltSpeedRange.
                float t = pitch <= 0f || pitch >= 180f ? 0f : GameMath.Clamp01(pitch / 90f);
                Vector3 look = headRoot?.Forward ?? body.Forward;
                desiredMove = look * GameMath.Clamp01(m_Input.Y);
                // Looking up must not turn forward input into lift.
                if (desiredMove.Y > 0f)
                    desiredMove.Y = 0f;
                float fall = m_GravityMultiplier * GameMath.Lerp(dropTiltSpeedRange.X, dropTiltSpeedRange.Y, t);
                targetDirection = Physics.Gravity * fall * ReferenceFrameTime + desiredMove * dropControlSpeed;
                return 0f;
            }
        }
        // Backward input is clamped away in the air; only forward, sideways and leftover momentum
        // count.
        desiredMove = body.Forward * GameMath.Clamp01(m_Input.Y) + body.Right * m_Input.X + momentum;
        // Adds to the previous target, so falling speed builds up over the frames until a landing
        // resets it.
        targetDirection.Y += gravity * dt;
        float falling = targetDirection.Y;
        Vector3 air = AirControlMultiplier * desiredMove * _speed;
        targetDirection.X = air.X;
        targetDirection.Z = air.Z;
        momentum *= 1f - FrameBlend.Share(momentunDecaySpeed, dt);
        if (ProbeSurface())
            SlopeHandling();
        // A slope below may hold the target down instead; then it no longer changes with gravity.
        return targetDirection.Y == falling ? gravity : 0f;
    }

    private void SurfaceMovement()
    {
        Transform body = CachedTransform;
        desiredMove = body.Forward * m_Input.Y + body.Right * m_Input.X;
        // Without a hit the ground counts as level, so an old normal can't bend the movement.
        if (!ProbeSurface())
            surfaceNormal = Vec3.Up;
        // Only X and Z are used afterwards, so walking straight up a 30 degree slope keeps cos² =
        // 0.75 of the horizontal speed.
        desiredMove = Vec3.ProjectOnPlane(desiredMove, surfaceNormal);
        targetDirection.X = desiredMove.X * _speed;
        targetDirection.Z = desiredMove.Z * _speed;
        SlopeHandling();
    }

    /// <summary>A sphere cast down from the capsule's bottom into the one-hit buffer; on a hit the normal of the face
    /// under the body is kept (the sphere's own normal where no face is straight below).</summary>
    private bool ProbeSurface()
    {
        // Needs a capsule; the late step has already matched one before the movement methods get
        // here.
        CharacterController capsule = m_CharacterController!;
        float skin = capsule.SkinWidth;
        // Starts at the centre of the lower cap, raised a little so the sphere begins clear of the
        // floor it is looking for.
        Vector3 bottom = CapsuleCentre - Vec3.Up * (capsule.Height / 2f - capsule.Radius) + Vec3.Up * (skin + 0.05f);
        float radius = MathF.Max(0.01f, capsule.Radius - skin);
        int hits = Physics.SphereCastNonAlloc(bottom, radius, Vec3.Down, SurfaceRay, capsule.StepOffset + skin + 0.1f,
            Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (hits == 0)
            return false;
        surfaceNormal = SurfaceRay[0].Normal;
        // A sphere touching the edge of a step reports the edge's slanted normal; the face right under the body
        // tells a slope from a step, so a walkable step is never pushed back as if it were steep ground.
        if (Physics.Raycast(bottom, Vec3.Down, out RaycastHit under, capsule.Radius + capsule.StepOffset + skin + 0.1f,
                Physics.AllLayers, QueryTriggerInteraction.Ignore))
            surfaceNormal = under.Normal;
        return true;
    }

    private void SlopeHandling()
    {
        // Walls and overhangs have no downhill direction that could carry the body.
        if (surfaceNormal.Y <= 0f || m_CharacterController is not { } capsule)
            return;
        float slope = Vec3.Angle(Vec3.Up, surfaceNormal);
        bool sliding = State == PlayerState.Sliding;
        // Walkable ground is left alone, unless a slide is under way on a slope steep enough to
        // speed it up.
        if (slope <= capsule.SlopeLimit && (!sliding || slope < slideSlopeLimit))
            return;
        // Surfaces this steep are treated as walls and left to the capsule's own collision.
        if (slope >= maxSlopeAngle)
            return;
        Vector3 downhill = Vec3.ProjectOnPlane(Vec3.Down, surfaceNormal);
        downhill = downhill.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(downhill);
        bool slideOnSlope = sliding && slope >= slideSlopeLimit;
        float lower = slideOnSlope ? slideSlopeLimit : capsule.SlopeLimit;
        // Runs from 0 at the lower limit to 1 at maxSlopeAngle: limits of 45 and 65 make a 55
        // degree slope 0.5, so the speed lies midway between stick force and slideSpeed. Equal
        // limits would divide by zero.
        float share = maxSlopeAngle == lower ? 0f : GameMath.Clamp01((slope - lower) / (maxSlopeAngle - lower));
        float speed = m_StickToGroundForce + share * (slideSpeed - m_StickToGroundForce);
        if (slideOnSlope)
            speed += slideForce * MathF.Max(0f, Vector3.Dot(downhill, CachedTransform.Forward));
        targetDirection.X += downhill.X * speed;
        targetDirection.Z += downhill.Z * speed;
        // The minimum keeps a fall that is already faster than the slope would make it.
        targetDirection.Y = MathF.Min(targetDirection.Y, downhill.Y * speed);
    }

    private void GroundDetection()
    {
        float now = Now;
        bool contact = IsGroundedNow;
        if (contact)
        {
            lastGroundedTime = now;
            lastGroundedFrame = Time.FrameCount;
        }
        bool recently = now - lastGroundedTime < stairDetectionGracePeriod || Time.FrameCount - lastGroundedFrame < 2;
        // Short gaps, as on stairs, still count as ground, but not during a jump, a fast fall or a
        // marked rise.
        bool graced = recently && !m_Jumping && moveDirection.Y > -5f && moveDirection.Y <= 0.5f;
        groundedThisFrame = contact || graced;
        if (!m_PreviouslyGrounded && groundedThisFrame)
        {
            OnLanding();
            // Comes after OnLanding, because CanJump would refuse while the flags of the last
            // flight are still set.
            if (now <= jumpQueuedUntil && CanJump())
            {
                DoJump();
                jumpQueuedUntil = 0f;
            }
        }
        if (m_PreviouslyGrounded && !groundedThisFrame)
        {
            // The height where the ground was left is the mark that TrackVertical compares
            // against.
            PostGroundVerticalPos = CurrentHeight;
            if (!isFalling && now - lastGroundedTime > stairDetectionGracePeriod)
            {
                isFalling = true;
                fallingTime = now;
            }
        }
        if (isFalling)
            TrackVertical();
        // Walking off an edge drops the stick force from the target, so the fall builds up from 0.
        if (!groundedThisFrame && !m_Jumping && m_PreviouslyGrounded && !nextLandInmune)
            targetDirection.Y = 0f;
        // After a blocked attempt to stand up, the space above is tested on every tenth frame
        // only, which saves sphere casts.
        if (forcedCrouch && Time.FrameCount % 10 == 0 && !IsHeadBlocked())
        {
            forcedCrouch = false;
            Crounching = false;
            State = PlayerState.Idle;
        }
        if (groundedThisFrame)
            coyoteUntil = now + coyoteTime;
        // Has to come last: the landing and leaving tests above need the previous frame's value.
        m_PreviouslyGrounded = groundedThisFrame;
    }

    private void ApplyCrouchChange()
    {
        if (Crounching)
        {
            // Set before DoSlide, which can refuse; the body then simply stays crouched.
            State = PlayerState.Crouching;
            if (canSlide && HasStaminaFor(staminaSlideDrain) && _velocityMagnitude > WalkSpeed && localVelocity.Z > 0.1f)
                DoSlide();
            return;
        }
        if (IsHeadBlocked())
        {
            // Goes back to crouching and leaves it to GroundDetection to stand up once there is
            // room.
            forcedCrouch = true;
            Crounching = true;
            return;
        }
        State = PlayerState.Idle;
    }

    /// <summary>Whether something above stops the capsule from standing up to its full height.</summary>
    public bool IsHeadBlocked()
    {
        if (m_CharacterController is not { } capsule)
            return false;
        // The height still missing: 1.8 standing and 1.2 now leave 0.6 to test. A capsule at full
        // height can't be blocked.
        float gap = defaultHeight - capsule.Height;
        if (gap <= 0f)
            return false;
        float skin = capsule.SkinWidth;
        Vector3 top = CapsuleCentre + Vec3.Up * (capsule.Height / 2f - capsule.Radius);
        // The radius is narrowed by the skin, so a wall touching the side doesn't count as a
        // ceiling.
        return Physics.SphereCast(top, MathF.Max(0.01f, capsule.Radius - skin), Vec3.Up, gap + skin, Physics.AllLayers,
            QueryTriggerInteraction.Ignore);
    }

    public override void DoSlide()
    {
        float now = Now;
        // The wait is a multiple of the slide's length, counted from its end: slideTime 1 and
        // slideCoolDown 1.5 need 1.5 seconds.
        if (now - lastSlideTime < slideTime * slideCoolDown || m_Jumping || m_CharacterController is not { } capsule)
            return;
        Transform body = CachedTransform;
        Vector3 start = CapsuleCentre - feetPositionOffset + body.Forward * capsule.Radius;
        // An obstacle within one unit ahead refuses the slide before any state has changed.
        if (Physics.Linecast(start, start + body.Forward, Physics.DefaultRaycastLayers))
            return;
        State = PlayerState.Sliding;
        slideForce = MathF.Max(slideSpeed, _velocityMagnitude * slideBoostMultiplier);
        currentStamina -= staminaSlideDrain;
        // With slideSpeed 10, speed 6 and boost 1.5 the force is max(10, 9) = 10; a WeaponWeight
        // of 2 leaves 8, and a heavy weapon never takes it below 1.75.
        _speed = MathF.Max(slideForce - WeaponWeight, 1.75f);
        mouseLook.SetTiltAngle(slideCameraTiltAngle);
        PlayPlayerAudio("slide", -1f, 1f);
        mouseLook.UseOnlyCameraRotation();
        // Infinity makes the cooldown test above refuse further slides until EndSlide stores a
        // real time.
        lastSlideTime = float.PositiveInfinity;
        this.InvokeAfter(slideTime, EndSlide);
    }

    private void EndSlide()
    {
        if (Crounching && !vx_UtilityHelper.isMobile)
        {
            State = PlayerState.Crouching;
        }
        else if (State != PlayerState.Jumping)
        {
            State = PlayerState.Idle;
            Crounching = false;
        }
        // CrouchTransition reads State and Crounching to choose its target, so both have to be
        // settled first.
        StartCrouchTransition();
        lastSlideTime = Now;
        mouseLook.SetTiltAngle(0f);
        mouseLook.PortBodyOrientationToCamera();
    }

    private void StartCrouchTransition()
    {
        // Two transitions would fight over the capsule's height. The new one starts from the
        // current size, so an interrupted change goes on without a jump.
        if (_crouchCoroutine is not null)
            StopRoutine(_crouchCoroutine);
        _crouchCoroutine = StartRoutine(CrouchTransition());
    }

    private IEnumerator CrouchTransition()
    {
        if (m_CharacterController is not { } capsule)
            yield break;
        bool standing = !Crounching && State != PlayerState.Sliding;
        float targetHeight = standing ? defaultHeight : crouchHeight;
        // The camera sinks by the same amount as the capsule: heights of 1.8 and 1.2 lower it by
        // 0.6.
        Vector3 cameraTarget = standing ? defaultCameraRPosition : defaultCameraRPosition - new Vector3(0f, defaultHeight - crouchHeight, 0f);
        // Half the height keeps the bottom of the capsule at the body's origin, so the feet stay
        // put while it shrinks.
        var targetCentre = new Vector3(0f, targetHeight / 2f, 0f);
        float startHeight = capsule.Height;
        Vector3 startCentre = capsule.Center;
        playerReferences?.cameraMotion?.AddCameraPosition(-1, cameraTarget, false);
        if (State != PlayerState.Sliding)
            PlayPlayerAudio("crouch", 0.3f, standing ? 0.95f : 1f);
        float t = 0f;
        while (t < 1f)
        {
            // crouchTransitionSpeed acts as a duration in seconds, so a larger value is slower:
            // 0.25 adds 4 per second.
            t += Time.DeltaTime / crouchTransitionSpeed;
            // The clamp makes the last pass end exactly on the target size.
            float k = GameMath.Clamp01(t);
            capsule.Height = GameMath.Lerp(startHeight, targetHeight, k);
            capsule.Center = Vec3.Lerp(startCentre, targetCentre, k);
            yield return null;
        }
        _crouchCoroutine = null;
    }
}
