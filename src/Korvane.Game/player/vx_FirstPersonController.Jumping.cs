/*
 * A press goes through OnJumpPress, which asks CanJump and then lets DoJump set the upward
 * velocity that the late step carries on with. GroundDetection calls OnLanding when the ground is
 * found again, and that measures the fall, hands out damage and resets the flight state so that a
 * buffered or new jump can pass CanJump. Fall height rests on JumpDirection, PostGroundVerticalPos
 * and HigherPointOnJump, which TrackVertical maintains and OnLanding resets only after MeasureFall
 * has read them. Jumps and slides change currentStamina directly, and StaminaStep reports the
 * change.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>Jumping and double jumps, landing, fall height and fall damage, stamina and the controller's sounds.</summary>
public partial class vx_FirstPersonController
{
    /// <summary>A jump press, from the touch button or the desktop key that presses it: jumps when <see cref="CanJump"/>
    /// allows, else waits the jump buffer for a landing.</summary>
    public void OnJumpPress()
    {
        if (!_owner)
            return;
        // Stored before the test, so a refused press stays pending. Pressed at 10.0 with a
        // jumpBuffer of 0.15, it still jumps on a landing up to 10.15.
        jumpQueuedUntil = Now + jumpBuffer;
        if (!CanJump())
            return;
        DoJump();
        // Cleared after a successful jump, or the same press would fire again on a quick landing.
        jumpQueuedUntil = 0f;
    }

    /// <summary>Whether a jump may start now; every press and the jump buffer ask it.</summary>
    public bool CanJump()
    {
        if (State == PlayerState.Crouching)
            return false;
        // isDoubleJump stays set until OnLanding, which rules out a third jump in the same flight.
        if (isDoubleJump || Now - lastJumpTime <= JumpMinRate || !HasStaminaFor(staminaJumpDrain))
            return false;
        if (State == PlayerState.Jumping)
            return canDoubleJump;
        // GroundDetection renews coyoteUntil on grounded frames, so a jump is still accepted for
        // coyoteTime after walking off an edge.
        if (!groundedThisFrame)
            return Now <= coyoteUntil;
        return true;
    }

    public bool HasStaminaFor(float cost) => !useStamina || currentStamina >= cost;

    public bool CanRun() => (!useStamina || currentStamina >= 1f) && localVelocity.Z > 0.1f;

    /// <summary>
    /// Checks only ownership and the double jump rules; crouching, jump rate and stamina are tested
    /// by CanJump, so ask that first.
    /// </summary>
    public override void DoJump()
    {
        if (!_owner || isDoubleJump)
            return;
        if (State == PlayerState.Jumping)
        {
            if (!canDoubleJump)
                return;
            moveDirection.Y = doubleJumpSpeed;
            momentum = desiredMove * doubleJumpBoost;
            isDoubleJump = true;
            currentStamina = MathF.Max(0f, currentStamina - staminaJumpDrain);
            // Restarts the height tracking from here, so the height above this point no longer
            // counts towards the fall.
            if (doubleJumpResetFall)
            {
                JumpDirection = 1;
                fallingTime = 0f;
                PostGroundVerticalPos = CurrentHeight;
            }
            PlayPlayerAudio("double-jump", -1f, 1f);
            vx_EventHandler.Player.onLocalDoubleJump?.Invoke();
        }
        else
        {
            currentStamina = MathF.Max(0f, currentStamina - staminaJumpDrain);
            // The air step adds momentum to the input direction and lets it decay, which carries
            // the run into the jump.
            momentum = desiredMove * jumpMomentumBooster;
            moveDirection.Y = vx_Hook.ApplyFilters(vx_Hook.LocalJumpForce, jumpSpeed);
            PlayPlayerAudio("jump", -1f, 1f);
        }
        m_Jumping = true;
        // On the ground the target is the downward stick force; left there, it would pull the new
        // rise straight back down.
        targetDirection.Y = moveDirection.Y;
        if (State == PlayerState.Sliding)
            mouseLook.SetTiltAngle(0f);
        Crounching = false;
        State = PlayerState.Jumping;
        lastJumpTime = Now;
        // The first moment of the flight is taken at once, so the next ground test no longer finds the floor. It is a
        // fixed span of the same flight the late step goes on with, so the jump rises as high at any frame rate.
        if (m_CharacterController is { } capsule)
        {
            // Stepping is off during the flight; OnLanding puts defaultStepOffset back.
            capsule.StepOffset = 0f;
            float gravity = Physics.Gravity.Y * m_GravityMultiplier;
            targetDirection.Y += gravity * ReferenceFrameTime;
            float rise = FrameBlend.Follow(ref moveDirection.Y, targetDirection.Y, gravity, acceleration, ReferenceFrameTime);
            var flat = new Vector3(moveDirection.X, 0f, moveDirection.Z);
            // Keeping these flags matters: IsGroundedNow reads them, and an old Below flag would
            // make the next step set the vertical speed back to the stick force.
            CollisionFlags = capsule.Move(flat * ReferenceFrameTime + new Vector3(0f, rise, 0f));
        }
    }

    public void PlayPlayerAudio(string key, float volume, float pitch)
    {
        if (playerAudioBank is not null && m_AudioSource is not null)
            playerAudioBank.PlayAudioInSource(m_AudioSource, key, volume, pitch);
    }

    public void PlayLandingSound(float volume) => PlayPlayerAudio("landing", Math.Clamp(volume, 0.05f, 1f), 1f);

    /// <summary>
    /// JumpDirection is 0 while undecided, 1 after a rise and -1 for a straight drop. In a rise
    /// PostGroundVerticalPos climbs along, and HigherPointOnJump takes it over once the height
    /// drops below it: heights 2, 2.3, 3 and 2.8 leave a peak of 3. In a straight drop the starting
    /// height stays as it was.
    /// </summary>
    private void TrackVertical()
    {
        float height = CurrentHeight;
        if (height == PostGroundVerticalPos)
            return;
        if (JumpDirection == 1)
        {
            if (height >= PostGroundVerticalPos)
                PostGroundVerticalPos = height;
            else
                HigherPointOnJump = PostGroundVerticalPos;
        }
        else if (JumpDirection == 0)
        {
            JumpDirection = height > PostGroundVerticalPos ? 1 : -1;
        }
    }

    private void OnLanding()
    {
        float now = Now;
        // Coming off a climb is not a fall, so nothing is measured; movement is only damped
        // briefly.
        if (State == PlayerState.Climbing || now - lastClimb < 0.55f)
        {
            constraintMultiplier = 0.9f;
        }
        else if (!overrideNextLandEvent)
        {
            // Has to run before the resets below, since it reads JumpDirection, HigherPointOnJump
            // and fallingTime.
            float fall = MeasureFall();
            if (fall > minFallDistanceForLanding)
            {
                vx_EventHandler.onPlayerLand?.Invoke(fall);
                // The dip grows with the fall up to the safe distance: 2 of a safe 4 units gives
                // half of landingCameraDipAmount.
                float dip = GameMath.Clamp01(fall / SafeFallDistance) * landingCameraDipAmount;
                playerReferences?.cameraMotion?.AddCameraPosition(2, new Vector3(0f, -dip, 0f), true);
            }
        }
        overrideNextLandEvent = false;
        isFalling = false;
        haslanding = true;
        JumpDirection = 0;
        targetDirection.Y = 0f;
        m_Jumping = false;
        isDoubleJump = false;
        fallingTime = 0f;
        HigherPointOnJump = CurrentHeight;
        if (m_CharacterController is { } capsule)
            capsule.StepOffset = defaultStepOffset;
        playerReferences?.cameraMotion?.AddCameraFOV(0, -10f, false);
        // Leaving Jumping here lets CanJump treat the buffered jump that GroundDetection tries
        // next as a first jump.
        if (State is not (PlayerState.Crouching or PlayerState.Climbing))
            State = PlayerState.Idle;
    }

    /// <summary>The height of the fall that just ended; deals fall damage through the health component past the safe height.</summary>
    private float MeasureFall()
    {
        float height = CurrentHeight;
        // A straight drop is measured from the height where the ground was left, other flights
        // from their peak.
        float fall = JumpDirection == -1 ? MathF.Abs(PostGroundVerticalPos - height) : HigherPointOnJump - height;
        if (!FallDamage || !hasTouchGround || !haslanding)
        {
            PlayLandingSound(1f);
            return fall;
        }
        if (nextLandInmune)
        {
            // The immunity covers one landing and is used up here.
            nextLandInmune = false;
            return fall;
        }
        float now = Now;
        // Flights of up to 0.4 seconds deal no damage, whatever their height.
        if (now - fallingTime <= 0.4f)
        {
            if (fall > 0.05f)
                vx_EventHandler.onPlayerLand?.Invoke(0.2f);
            return fall;
        }
        float ratio = fall / DeathFallDistance;
        if (fall > SafeFallDistance && (vx_GameData.Instance?.coreSettings.allowFallDamage ?? true) && State != PlayerState.InVehicle)
        {
            Transform body = CachedTransform;
            var damage = new DamageData
            {
                Damage = (int)MathF.Floor(ratio * 100f),
                From = vx_RelayNetwork.NickName,
                Cause = DamageCause.FallDamage,
                OriginPosition = body.Position - (5f * body.Up + body.Forward),
            };
            playerReferences?.playerHealthManager?.DoDamage(damage);
        }
        PlayLandingSound(ratio);
        fallingTime = now;
        return fall;
    }

    private void StaminaStep()
    {
        if (!useStamina)
            return;
        if (IsSprinting())
            currentStamina = Math.Clamp(currentStamina - staminaDrainRate * Time.DeltaTime, 0f, maxStamina);
        else if (State != PlayerState.Sliding)
            currentStamina = Math.Clamp(currentStamina + staminaRegenRate * Time.DeltaTime, 0f, maxStamina);
        // The comparison also catches what jumps and slides took, so listeners hear of it here and
        // unchanged frames stay silent.
        if (currentStamina != lastStamina)
        {
            vx_EventHandler.Player.onStaminaChange?.Invoke(currentStamina, maxStamina);
            lastStamina = currentStamina;
        }
    }
}
