/*
 * Takes an arena player through standing, walking, running, jumping and turning, and writes its
 * state to the xUnit output after each stage. Nothing is asserted, so the test fails only when
 * something throws. The stages share one arena and build on each other: each begins where the last
 * one left the player.
 */
using System.Numerics;
using Korvane.Content;
using Xunit.Abstractions;

namespace Korvane.Game.Tests.Player;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var arena = new ArenaPlayer();
        output.WriteLine($"spawn {arena.Position} state {arena.Controller.State} grounded {arena.Controller.isGrounded} ctrl {arena.Controller.IsControlable}");
        arena.Stick(new Vector2(0, 0.7f)); arena.Step(20); output.WriteLine($"from spawn {arena.Position} md {arena.Controller.moveDirection} flags {arena.Controller.CollisionFlags}"); arena.ReleaseStick();
        // Starts 0.05 above the ground; the five steps that follow give the player time to settle
        // before the readings.
        arena.Place(ArenaCourse.OpenGround + new Vector3(0, 0.05f, 0));
        arena.Step(5);
        output.WriteLine($"placed {arena.Position} grounded {arena.Controller.isGrounded} cap {arena.Capsule.IsActiveAndEnabled} fin {arena.Controller.Finish} md {arena.Controller.moveDirection} td {arena.Controller.targetDirection} sp {arena.Controller.GetCurrentSpeed()} in {arena.Controller.m_Input} cm {arena.Controller.constraintMultiplier} stop {arena.Controller.stopMoveTime} flags {arena.Controller.CollisionFlags}");
        arena.Stick(new Vector2(0, 0.7f));
        for (int i = 0; i < 10; i++) { arena.Step(10); output.WriteLine($"walk {arena.Position} {arena.Controller.State} v={arena.FlatSpeed:0.00} stick={vx_VEKTMobileControl.GetMovementAxis()}"); }
        arena.Stick(new Vector2(0, 1f));
        for (int i = 0; i < 6; i++) { arena.Step(10); output.WriteLine($"run {arena.Position} {arena.Controller.State} v={arena.FlatSpeed:0.00} st={arena.Controller.currentStamina:0.0}"); }
        arena.ReleaseStick();
        // Lets the player slow down after the run, so the jump's base height is not read in
        // mid-run.
        arena.Step(30);
        float y0 = arena.Position.Y; float peak = y0;
        arena.Jump();
        // The height is sampled on every step, since readings ten steps apart could miss the top
        // of the jump.
        for (int i = 0; i < 60; i++) { arena.Step(); peak = MathF.Max(peak, arena.Position.Y); }
        output.WriteLine($"jump peak {peak - y0:0.00} state {arena.Controller.State} y {arena.Position.Y:0.00}");
        arena.Swipe(new Vector2(100, 0));
        arena.Step();
        output.WriteLine($"yaw {arena.Controller.mouseLook.m_Yaw:0.00}");
    }
}
