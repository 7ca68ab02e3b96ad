/*
 * Drives a vx_Ladder in simulated frames and checks what the player, the prompt and the ladder's
 * own rest do around it. Most tests enter the depot with DepotPlayer.Enter and call Mount to start
 * a climb. They then push the stick or move the body, advance frames and read ladder.Status, which
 * runs from None through Climbing and Detaching back to None. The ladder and the prompt are
 * reached through static members, so the tests read them after entering the depot. The closing
 * tests need no level and put a bare ladder into a HeadlessEngine.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The depot's ladder climbed by the local player through the interact key and the touch stick.</summary>
public class LadderTests
{
    /// <summary>Stands the player at the ladder's foot facing it and presses interact.</summary>
    private static vx_Ladder Mount(ArenaPlayer depot)
    {
        // The spot is 0.3 short of the foot on the negative Z side. Place only moves the body, and
        // the five steps after it give the ladder time to notice the player before the range is
        // asserted.
        depot.Place(GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -0.3f));
        depot.Step(5);
        vx_Ladder ladder = DepotPlayer.Ladder;
        Assert.True(ladder.isPlayerInRange, "standing at the foot puts the player in the ladder's range");
        // The key is down for one step and up for the next, so the press counts once and the
        // caller gets the player back with no key held.
        depot.Device.PressKey(KeyCode.F);
        depot.Step();
        depot.Device.ReleaseKey(KeyCode.F);
        depot.Step();
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
        return ladder;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_climb_to_the_top_takes_the_same_time_and_steps_at_every_frame_rate(int framesPerSecond)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = Mount(depot);
        Assert.Equal(PlayerState.Climbing, depot.Controller.State);
        // Control is taken from the player while he climbs. The same two properties are checked
        // again at the end, where both must have been given back.
        Assert.False(depot.Controller.IsControlable);
        depot.Stick(new Vector2(0f, 1f));
        float dt = 1f / framesPerSecond;
        int frames = 0;
        // The second condition caps the loop at ten simulated seconds, 300 frames at 30 per
        // second, so a climber who never arrives fails the time check below instead of hanging the
        // test.
        while (ladder.Status == vx_Ladder.LadderStatus.Climbing && frames < 10 * framesPerSecond)
        {
            depot.Engine.RunFrames(1, dt);
            frames++;
        }
        float seconds = frames * dt;

        // 2.8 m of the line at 2.5 m/s in rungs of 0.25 s with 0.2 s rests: four rungs and a part.
        Assert.InRange(seconds, 1.86f, 1.98f);
        // 2.8 m at 2.5 m/s is 1.12 s of motion: four full rungs and 0.12 s of a fifth. With four
        // rests of 0.2 s that gives 1.92 s, the middle of the range above, and the unfinished
        // fifth rung is not counted.
        Assert.Equal(4, ladder.StepCount);
        depot.ReleaseStick();
        // The end of Climbing is not yet the end of the move, because the carry onto the upper
        // floor follows. It gets 0.8 s, and the cast drops the part frame: 115 frames at 144 per
        // second.
        depot.Engine.RunFrames((int)(0.8f * framesPerSecond), dt);
        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);
        Assert.Equal(GreyboxDepot.UpperFloor, depot.Position.Y, 1);
        Assert.InRange(depot.Position.Z, GreyboxDepot.UpperEdgeZ + 0.4f, GreyboxDepot.LadderLanding.Z + 0.2f);
        Assert.True(depot.Controller.IsControlable);
        Assert.Equal(PlayerState.Idle, depot.Controller.State);
        // The capsule is off while the climber is carried, so a carry that ended without switching
        // it on would leave a player without collision.
        Assert.True(depot.Capsule.Enabled);
    }

    [Fact]
    public void Without_input_the_climber_hangs_still_and_climbing_down_lands_at_the_foot()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = Mount(depot);
        depot.Run(1f);
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
        depot.Stick(new Vector2(0f, 1f));
        depot.Run(1f);
        depot.ReleaseStick();
        // Two steps without input let the last motion end before the height is taken, since it is
        // compared to three decimals after a three-second wait.
        depot.Step(2);
        float height = depot.Position.Y;
        Assert.True(height > 1f, $"a second of climbing lifts the feet above a metre, not to {height}");
        depot.Run(3f);
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
        Assert.Equal(height, depot.Position.Y, 3);

        depot.Stick(new Vector2(0f, -1f));
        // A second of climbing covers at most about 1.5 m (0.25, 0.25 and 0.1 s of motion at 2.5
        // m/s), so four seconds leave ample time for the way down.
        Assert.True(depot.RunUntil(() => ladder.Status == vx_Ladder.LadderStatus.None, 4f), "climbing down ends at the foot");
        depot.ReleaseStick();
        depot.Run(0.5f);
        Assert.Equal(0f, depot.Position.Y, 1);
        Assert.True(depot.Controller.IsControlable);
    }

    [Fact]
    public void An_automatic_ladder_climbs_on_entry_and_an_input_one_leaves_range_when_the_player_walks_off()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = DepotPlayer.Ladder;
        Vector3 foot = GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -0.3f);
        // Three units aside and three back is well outside the ladder's range, so placing the
        // player here stands for walking off.
        Vector3 away = GreyboxDepot.LadderFoot + new Vector3(3f, 0f, -3f);
        depot.Place(foot);
        depot.Step(5);
        Assert.True(ladder.isPlayerInRange);
        depot.Place(away);
        depot.Step(5);
        Assert.False(ladder.isPlayerInRange);
        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);

        // The mode changes while the player is out of range, so the entry that follows is what
        // starts the climb, with no key pressed.
        ladder.settings.activeMode = vx_LadderSettings.ActiveMode.Auto;
        depot.Place(foot);
        depot.Step(5);
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
        // Moving the body away does not end a climb that has begun: leaving the range matters to a
        // waiting player, not to a climbing one.
        depot.Place(away);
        depot.Step(5);
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
    }

    [Fact]
    public void The_prompt_offers_the_climb_at_the_foot_and_the_jump_off_on_the_ladder_and_a_tap_answers_each()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = DepotPlayer.Ladder;
        // The prompt is one shared indicator that other objects write to as well, so its text has
        // to be checked along with its visibility.
        vx_InputInteractionIndicator prompt = vx_InputInteractionIndicator.Instance!;
        Vector3 foot = GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -0.3f);
        Vector3 away = GreyboxDepot.LadderFoot + new Vector3(3f, 0f, -3f);
        Assert.False(prompt.IsShowing);

        depot.Place(foot);
        depot.Step(5);
        Assert.True(prompt.IsShowing, "standing at the foot shows the prompt");
        Assert.Equal("CLIMB LADDER", prompt.descriptionText!.Value);
        string interact = vx_Input.GetButtonName("Interact");
        // Without this check an unbound action could pass the comparison below, because both sides
        // would then show the same placeholder name.
        Assert.NotEqual(vx_InputData.NONE, interact);
        Assert.Equal(interact.ToUpperInvariant(), prompt.inputNameText!.Value);

        // Invoking the button's event stands for a tap. The climb starts inside the call, so the
        // status and the new prompt text are read without a step between.
        prompt.button!.OnClick.Invoke();
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
        Assert.True(prompt.IsShowing);
        Assert.Equal("JUMP OFF OF LADDER", prompt.descriptionText.Value);
        Assert.Equal(vx_Input.GetButtonName("Jump").ToUpperInvariant(), prompt.inputNameText.Value);

        // The same button now carries the jump-off action, because the prompt was replaced when
        // the climb began.
        prompt.button.OnClick.Invoke();
        depot.Step();
        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);
        Assert.False(prompt.IsShowing, "jumping off takes the prompt down");
        // A click that arrives after the prompt is down must not run the action it last held, or
        // the player would be put back on the ladder or jump twice.
        prompt.Click();
        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);

        // Resting, the ladder offers nothing to a player who comes back.
        depot.Place(away);
        depot.Step(5);
        depot.Place(foot);
        depot.Step(5);
        Assert.False(prompt.IsShowing, "a resting ladder shows no prompt");

        // The rest is waited out first, and then the player leaves and enters again, so the prompt
        // comes from an entry made when the ladder is free.
        depot.Run(vx_Ladder.CoolDown);
        depot.Place(away);
        depot.Step(5);
        depot.Place(foot);
        depot.Step(5);
        Assert.True(prompt.IsShowing);
        depot.Place(away);
        depot.Step(5);
        Assert.False(prompt.IsShowing, "walking off takes the prompt down");
    }

    [Fact]
    public void Leaving_the_ladder_leaves_a_prompt_another_object_put_up_and_a_death_hides_the_ladders()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_InputInteractionIndicator prompt = vx_InputInteractionIndicator.Instance!;
        depot.Place(GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -0.3f));
        depot.Step(5);
        // Another object's prompt replaces the ladder's while the player still stands in range, so
        // the ladder's exit finds a text that is not its own.
        vx_InputInteractionIndicator.ShowIndication("F", vx_GameTexts.OpenDoor, null);
        depot.Place(GreyboxDepot.LadderFoot + new Vector3(3f, 0f, -3f));
        depot.Step(5);
        Assert.True(prompt.IsShowing, "the ladder takes down only its own prompt");
        Assert.Equal("OPEN DOOR", prompt.descriptionText!.Value);

        depot.Place(GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -0.3f));
        depot.Step(5);
        // Entering the range again overwrites the door's prompt: the last object to show an
        // indication owns it.
        Assert.Equal("CLIMB LADDER", prompt.descriptionText.Value);
        var health = (vx_PlayerHealthManager)depot.Hub.playerHealthManager!;
        depot.Place(GreyboxDepot.KillPit);
        Assert.True(depot.RunUntil(() => health.isDead, 3f), "the pit kills");
        Assert.False(prompt.IsShowing, "the local death hides the prompt");
    }

    [Fact]
    public void A_climbing_frame_allocates_nothing()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = Mount(depot);
        depot.Stick(new Vector2(0f, 0.3f));
        // The stick has to be in force before the measurement, and the climber must still be on
        // the ladder after it, which the last assertion confirms.
        depot.Step(2);
        // Climb is called directly instead of through engine frames, so the count holds the
        // ladder's own work and not that of the rest of the level.
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 5; i++)
                ladder.Climb();
        });
        Assert.Equal(0, allocated);
        Assert.Equal(vx_Ladder.LadderStatus.Climbing, ladder.Status);
    }

    [Fact]
    public void Jumping_off_pushes_the_player_back_and_rests_the_ladder_for_a_second_and_a_half()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = Mount(depot);
        depot.Stick(new Vector2(0f, 1f));
        // 0.6 s holds 0.4 s of motion around one rest, about 1 m, so the jump starts well clear of
        // both ends of the ladder.
        depot.Run(0.6f);
        depot.ReleaseStick();
        float wallSide = depot.Position.Z;
        depot.Jump();
        depot.Run(0.5f);

        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);
        Assert.True(depot.Position.Z < wallSide - 0.5f, $"the jump pushes away from the ladder: z {wallSide} to {depot.Position.Z}");
        Assert.True(depot.Controller.IsControlable);
        Assert.False(ladder.CanUse);
        // The trigger is raised by hand, so the player's real position plays no part: an entry
        // during the rest is refused outright.
        ladder.OnPlayerTrigger(depot.Hub, true);
        Assert.False(ladder.isPlayerInRange);

        // With the 0.5 s already run this makes 1.7 s since the jump, past the rest of 1.5 s, so
        // the same call is now accepted.
        depot.Run(1.2f);
        Assert.True(ladder.CanUse);
        ladder.OnPlayerTrigger(depot.Hub, true);
        Assert.True(ladder.isPlayerInRange);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_climber_destroyed_on_the_ladder_or_while_carried_off_leaves_it_free(bool duringCarry)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = Mount(depot);
        // The two cases catch the ladder in different states: Climbing straight after Mount, or
        // Detaching once the helper has brought the climber to the top.
        if (duringCarry)
            ClimbToTheCarry(depot, ladder);
        Assert.NotEqual(vx_Ladder.LadderStatus.None, ladder.Status);

        EngineObject.Destroy(depot.Hub.SceneObject);
        depot.Run(1f);

        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);
        Assert.Null(ladder.player);
        // Losing the climber is not a jump off, so no rest follows and the ladder can be used
        // again at once.
        Assert.True(ladder.CanUse);
    }

    [Fact]
    public void A_ladder_switched_off_during_the_carry_hands_the_body_back_and_is_free_when_it_returns()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_Ladder ladder = Mount(depot);
        ClimbToTheCarry(depot, ladder);
        // Confirms that the carry holds the body with its capsule off, without which the check
        // after the switch would prove nothing.
        Assert.False(depot.Capsule.Enabled);

        // Switching the object off interrupts the carry halfway, so the ladder has to return the
        // capsule and control without reaching the carry's normal end.
        ladder.SceneObject.SetActive(false);
        depot.Step(2);
        ladder.SceneObject.SetActive(true);
        depot.Step(2);

        Assert.Equal(vx_Ladder.LadderStatus.None, ladder.Status);
        Assert.True(depot.Capsule.Enabled);
        Assert.True(depot.Controller.IsControlable);
        Assert.NotEqual(PlayerState.Climbing, depot.Controller.State);
    }

    private static void ClimbToTheCarry(ArenaPlayer depot, vx_Ladder ladder)
    {
        // Expects a mounted climber. The climb takes about 1.9 s of the four allowed, and the
        // three steps after it leave the carry under way when the caller goes on.
        depot.Stick(new Vector2(0f, 1f));
        Assert.True(depot.RunUntil(() => ladder.Status == vx_Ladder.LadderStatus.Detaching, 4f), "the climb reaches the top");
        depot.ReleaseStick();
        depot.Step(3);
    }

    [Fact]
    public void A_ladder_nobody_has_jumped_off_is_free_from_the_first_frame()
    {
        // A new engine's clock starts near zero. If a ladder that was never used counted as jumped
        // off at time zero, it would rest for the first 1.5 s.
        using var game = new HeadlessEngine(registerAssets: false);
        Assert.True(game.In(() => new SceneObject("Ladder").AddComponent<vx_Ladder>().CanUse),
            "a player at the foot in the match's first second and a half gets the climb");
    }

    /// <summary>
    /// On a line of 4 with an offset of 0.1 the answer stays between 0.1 and 3.9. A line of 0.15
    /// has no room for two offsets, so its middle, 0.075, is the answer, and one of about 0.00001
    /// has no usable direction and gives its bottom.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Snaps => new()
    {
        // name, bottom, top, point, where it snaps (offset 0.1)
        { "beside the middle", Vector3.Zero, new Vector3(0f, 4f, 0f), new Vector3(0.5f, 2f, -0.3f), new Vector3(0f, 2f, 0f) },
        { "below the bottom keeps the offset", Vector3.Zero, new Vector3(0f, 4f, 0f), new Vector3(0f, -1f, 0f), new Vector3(0f, 0.1f, 0f) },
        { "above the top keeps the offset", Vector3.Zero, new Vector3(0f, 4f, 0f), new Vector3(0f, 9f, 0f), new Vector3(0f, 3.9f, 0f) },
        { "a line shorter than two offsets snaps to its middle", Vector3.Zero, new Vector3(0f, 0.15f, 0f), new Vector3(0f, 2f, 0f), new Vector3(0f, 0.075f, 0f) },
        { "a degenerate line answers its bottom", new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1.00001f), new Vector3(5f, 5f, 5f), new Vector3(1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void Snapping_onto_the_line_keeps_clear_of_its_ends(string name, Vector3 bottom, Vector3 top, Vector3 point, Vector3 expected)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        Vector3 snapped = game.In(() => new SceneObject("Ladder").AddComponent<vx_Ladder>().GetNearestPointOnLineWithOffset(bottom, top, point));
        // The distance allows for float rounding, and the name serves only to tell in the failure
        // message which row went wrong.
        Assert.True(Vector3.Distance(expected, snapped) < 1e-4f, $"{name}: {snapped}, not {expected}");
    }
}
