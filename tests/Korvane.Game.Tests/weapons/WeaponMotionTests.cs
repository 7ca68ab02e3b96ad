/*
 * Measures how the held weapon moves in a running arena: bob and camera tilt while walking,
 * trembling, sway behind a swipe, and the sprint pose. The tests follow one pattern: drive the
 * stick or swipe, step the arena while keeping the largest deflection seen, then release and check
 * the way back to rest. Maxima are used because a swinging holder passes through its middle, where
 * a single sample could read almost zero. Each test has a DrawnGun of its own, so no motion
 * carries over between them.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player's weapon holders (sway above bob) and the rifle's sprint pose, moving and coming to rest.</summary>
public class WeaponMotionTests
{
    /// <summary>
    /// The distance in metres that still counts as resting. It stays below the 0.01 that walking
    /// must exceed, so the same reading can't pass as both.
    /// </summary>
    private const float Rest = 0.004f;

    [Fact]
    public void Walking_bobs_the_holder_and_tilts_the_camera_and_standing_still_brings_both_back_to_rest()
    {
        using var drawn = new DrawnGun(0);
        var bob = (vx_WeaponBob)drawn.Arena.Hub.weaponBob!;
        Transform holder = bob.Transform;
        // A stick at 0.6 walks, as the state check below confirms; the sprint test pushes it to 1.
        drawn.Arena.Stick(new Vector2(0f, 0.6f));
        float farthest = 0f, steepest = 0f, camera = 0f;
        for (int i = 0; i < 100; i++)
        {
            drawn.Arena.Step();
            farthest = Math.Max(farthest, Vector3.Distance(holder.LocalPosition, bob.midpoint));
            steepest = Math.Max(steepest, Quat.Angle(holder.LocalRotation, Quaternion.Identity));
            camera = Math.Max(camera, CameraBob(drawn).Length());
        }
        Assert.Equal(PlayerState.Walking, drawn.Arena.Controller.State);
        Assert.True(farthest > 0.01f, $"walking moves the holder, at most {farthest:0.0000} m");
        Assert.True(steepest > 1f, $"walking tilts the holder, at most {steepest:0.00} degrees");
        Assert.True(camera > 0.5f, $"walking rolls the camera, at most {camera:0.00} degrees");

        drawn.Arena.ReleaseStick();
        // The way back is eased, so it gets three seconds before the holder and camera are
        // measured. A little breathing remains, which is why the limits are not zero.
        drawn.Arena.Run(3f);

        Assert.True(Vector3.Distance(holder.LocalPosition, bob.midpoint) < Rest, $"the holder rests at {holder.LocalPosition}");
        Assert.True(Quat.Angle(holder.LocalRotation, Quaternion.Identity) < 1f, "the holder's tilt has gone but for the breathing");
        Assert.True(CameraBob(drawn).Length() < 0.1f, $"the camera keeps only the breathing, {CameraBob(drawn)}");
    }

    // The camera's rotation layer the bob writes.
    private static Vector3 CameraBob(DrawnGun drawn) =>
        ((vx_CameraMotion)drawn.Arena.Hub.cameraMotion!).spring!.RotationSpring.Layers[1].Target;

    [Fact]
    public void While_time_stands_still_a_trembling_hand_holds_the_weapon_where_it_was()
    {
        using var drawn = new DrawnGun(0);
        var bob = (vx_WeaponBob)drawn.Arena.Hub.weaponBob!;
        drawn.Arena.Run(0.5f);
        // Starts the trembling by hand instead of waiting for one to occur. The frequency is put
        // at its maximum at once, and the duration of 10 outlasts the half second run below.
        bob.isInNoiseEvent = true;
        bob.targetNoiseFrequency = bob.currentNoiseFrequency = bob.settings.maxNoiseFrequency;
        bob.noiseEventDuration = 10f;
        drawn.Arena.Run(0.5f);
        Quaternion trembling = bob.Transform.LocalRotation;
        // Without this check the comparison after the pause would also pass for a hand that never
        // moved.
        Assert.True(Quat.Angle(trembling, Quaternion.Identity) > 0.01f, "the hand trembles");

        // With a time scale of 0 the game's clock stops but frames go on. Over 200 of them, noise
        // that advanced per frame would turn the weapon beyond the 0.01 degrees allowed.
        drawn.Arena.Engine.Time.TimeScale = 0f;
        drawn.Arena.Step(200);

        Assert.True(Quat.Angle(bob.Transform.LocalRotation, trembling) < 0.01f,
            $"the weapon turned {Quat.Angle(bob.Transform.LocalRotation, trembling):0.000} degrees with time stopped");
    }

    [Fact]
    public void Aiming_cuts_the_bob_to_a_trace()
    {
        // Runs the same walk in a fresh arena each time, so that the aim is the only difference
        // between the two results.
        float Farthest(bool aim)
        {
            using var drawn = new DrawnGun(0);
            var bob = (vx_WeaponBob)drawn.Arena.Hub.weaponBob!;
            if (aim)
            {
                drawn.ToggleAim();
                // Lets the change to the aimed pose finish first, or its own movement could be
                // counted as bob.
                drawn.Arena.Run(0.5f);
            }
            drawn.Arena.Stick(new Vector2(0f, 0.6f));
            float farthest = 0f;
            for (int i = 0; i < 100; i++)
            {
                drawn.Arena.Step();
                farthest = Math.Max(farthest, Vector3.Distance(bob.Transform.LocalPosition, bob.midpoint));
            }
            return farthest;
        }

        float hip = Farthest(false), aimed = Farthest(true);
        // The limit is relative: if the holder moved 0.02 m at the hip, it would have to stay
        // below 0.001 m when aimed.
        Assert.True(aimed < hip / 20f, $"aimed the holder moves {aimed:0.00000} m, at the hip {hip:0.0000} m");
    }

    [Fact]
    public void A_swipe_drags_the_sway_holder_behind_the_look_and_it_settles_back_when_the_look_stops()
    {
        using var drawn = new DrawnGun(0);
        var sway = (vx_WeaponSway)drawn.Arena.Hub.weaponSway!;
        Transform holder = sway.Transform;
        // Read before the first swipe, since the later distances are measured from here.
        Vector3 rest = holder.LocalPosition;
        float dragged = 0f, rolled = 0f;
        for (int i = 0; i < 20; i++)
        {
            // The swipe is given again before each step, which keeps the look turning through all
            // 20 frames.
            drawn.Arena.Swipe(new Vector2(25f, 0f));
            drawn.Arena.Step();
            dragged = Math.Max(dragged, Vector3.Distance(holder.LocalPosition, rest));
            rolled = Math.Max(rolled, Quat.Angle(holder.LocalRotation, Quat.Euler(sway.defaultEuler)));
        }
        Assert.True(dragged > 0.002f && rolled > 0.5f, $"the look drags the holder {dragged:0.0000} m and rolls it {rolled:0.00} degrees");

        drawn.Arena.Run(2f);

        Assert.True(Vector3.Distance(holder.LocalPosition, rest) < 0.001f, $"the holder rests at {holder.LocalPosition}");
        Assert.True(Quat.Angle(holder.LocalRotation, Quaternion.Identity) < 0.2f, "and is level again");
    }

    [Theory]
    [InlineData(WeaponSwayMode.NoSway, false, false)]
    [InlineData(WeaponSwayMode.RollMode, true, true)]
    [InlineData(WeaponSwayMode.YawAndPitchMode, true, true)]
    [InlineData(WeaponSwayMode.PositionOnly, true, false)]
    public void Each_sway_mode_drags_the_position_and_turns_the_holder_as_it_says(WeaponSwayMode mode, bool drags, bool turns)
    {
        using var drawn = new DrawnGun(0);
        var sway = (vx_WeaponSway)drawn.Arena.Hub.weaponSway!;
        sway.mode = mode;
        float dragged = 0f, turned = 0f;
        for (int i = 0; i < 15; i++)
        {
            drawn.Arena.Swipe(new Vector2(25f, 10f));
            drawn.Arena.Step();
            // Reads the target the sway sets for its spring, not the holder, so the spring's lag
            // doesn't blur what the mode asks for.
            dragged = Math.Max(dragged, Vector3.Distance(sway.spring!.PositionSpring.Target, sway.defaultPosition));
            turned = Math.Max(turned, sway.factorRot.Length());
        }
        // Comparing with the expected flag tests both directions: a mode that should not drag has
        // to stay at or below the threshold.
        Assert.Equal(drags, dragged > 0.001f);
        Assert.Equal(turns, turned > 0.5f);
    }

    [Fact]
    public void Sprinting_eases_the_rifle_into_its_sprint_pose_from_rest_every_time_and_stopping_brings_it_back()
    {
        using var drawn = new DrawnGun(0);
        var movements = drawn.Gun.GetComponentInChildren<vx_WeaponMovements>(true)!;
        Transform pivot = movements.transformPivot!;
        Assert.Equal(vx_WeaponMovements.PivotName, pivot.SceneObject.Name);
        // The second round starts from a pose that has already been used, so acceleration left
        // over from the first sprint would show.
        for (int round = 0; round < 2; round++)
        {
            drawn.Arena.Stick(new Vector2(0f, 1f));
            // Stops at the first step on which the default state is left, so the acceleration is
            // read at the start of the movement. Any later it would have grown.
            Assert.True(drawn.Arena.RunUntil(() => !movements.defaultState, 2f), "the sprint pose starts");
            Assert.True(movements.acceleration < 0.1f, $"it eases in from rest, acceleration {movements.acceleration:0.00}");
            drawn.Arena.Run(1f);
            Assert.True(Vector3.Distance(pivot.LocalPosition, movements.moveTo) < 0.005f, $"the rifle is in its sprint pose at {pivot.LocalPosition}");
            Assert.True(Quat.Angle(pivot.LocalRotation, movements.sprintRot) < 2f);

            drawn.Arena.ReleaseStick();
            // Returning to the default pose takes time as well; the next round may only begin once
            // both position and rotation are back.
            drawn.Arena.Run(1.5f);
            Assert.True(movements.defaultState);
            Assert.True(Vector3.Distance(pivot.LocalPosition, movements.DefaultPos) < 0.001f, $"the rifle is back at {pivot.LocalPosition}");
            Assert.True(Quat.Angle(pivot.LocalRotation, movements.DefaultRot) < 0.5f);
        }
    }
}
