/*
 * Checks which bodies aim assistance turns the view towards, how far it turns, and what stops it.
 * Each scene test builds an AssistRange, which starts the arena player in team mode with a chosen
 * activation and levels the view, then uses Put to stand bodies at offsets from the eye. The tests
 * read AngleToTarget before and after stepping the arena, so a ratio near 1 means no turn and one
 * near 0.5 means half way. Target holds the position being measured, and each Put overwrites it,
 * so the body that matters must be put last.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player looking level past a body standing ten metres ahead, a little to the right.</summary>
public class AimAssistTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Per_frame_assistance_turns_the_view_as_far_at_any_frame_rate_as_at_sixty_frames(float frameTime)
    {
        // Returns the share of the starting angle left after about a quarter second, so a smaller
        // value means more turning. Each call has its own range, which keeps one rate's turning
        // out of the other's result.
        float Turned(float dt)
        {
            using var range = new AssistRange(AssistActivation.Always);
            range.Put(Team.Team2, new Vector3(1.2f, 0f, 10f));
            float before = range.AngleToTarget;
            // The time is rounded to whole frames: 15 at sixty frames a second and 36 at 144. At
            // thirty it would be seven and a half, so the covered time is slightly off there,
            // which the tolerance of 0.05 below has to absorb.
            range.Arena.Engine.RunFrames((int)MathF.Round(0.25f / dt), dt);
            return range.AngleToTarget / before;
        }

        float atSixty = Turned(1f / 60f);
        float atRate = Turned(frameTime);

        // Without this bound the comparison below would also pass if nothing turned at all, since
        // both shares would then be 1.
        Assert.InRange(atSixty, 0.05f, 0.6f);
        Assert.True(Math.Abs(atRate - atSixty) < 0.05f, $"a quarter second leaves {atRate:0.000} of the angle at this rate, {atSixty:0.000} at sixty frames");
    }

    [Fact]
    public void A_shot_with_a_still_look_turns_the_view_half_way_and_the_players_switch_stops_it_also_on_fire()
    {
        using var range = new AssistRange(AssistActivation.OnFire);
        SceneObject body = range.Put(Team.Team2, new Vector3(1.2f, 0f, 10f));
        float before = range.AngleToTarget;
        // With OnFire activation, five steps without a shot must leave the angle as it was.
        range.Arena.Step(5);
        Assert.Equal(before, range.AngleToTarget, 3);

        range.Assist.OnLocalFire(0);
        range.Arena.Step();
        // The body starts about 6.8 degrees off (1.2 m aside at 10 m), so roughly 2.7 to 4.1
        // degrees may remain after one shot.
        Assert.InRange(range.AngleToTarget / before, 0.4f, 0.6f);
        Assert.Same(body.Transform, range.Assist.currentTarget);

        range.Assist.runtimeAssistActive = false;
        // Measured afresh, because the first shot already turned the view; the second shot must
        // leave this remainder alone.
        float half = range.AngleToTarget;
        range.Assist.OnLocalFire(0);
        range.Arena.Step();
        Assert.Equal(half, range.AngleToTarget, 3);
    }

    public enum Case
    {
        Mate,
        /// <summary>
        /// A body on Team.All counts as another side even in team mode, which makes this the one
        /// case expected to turn the view.
        /// </summary>
        TeamAllInTeamMode,
        BehindCover,
        OwnBody,
        CrosshairOnAnotherEnemy,
    }

    [Theory]
    [InlineData(Case.Mate, false)]
    [InlineData(Case.TeamAllInTeamMode, true)]
    [InlineData(Case.BehindCover, false)]
    [InlineData(Case.OwnBody, false)]
    [InlineData(Case.CrosshairOnAnotherEnemy, false)]
    public void Only_a_visible_living_body_of_another_side_is_assisted(Case what, bool assisted)
    {
        using var range = new AssistRange(AssistActivation.OnFire);
        range.Arena.Hub.playerSettings!.PlayerTeam = Team.Team1;
        Vector3 at = new(1.2f, 0f, 10f);
        switch (what)
        {
            case Case.Mate:
                range.Put(Team.Team1, at);
                break;
            case Case.TeamAllInTeamMode:
                range.Put(Team.All, at);
                break;
            case Case.BehindCover:
                range.Put(Team.Team2, at);
                var wall = new SceneObject("Cover");
                wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.2f);
                // The line from the eye to the body at (1.2, 0, 10) passes (0.6, 0, 5), so the
                // cover is centred on it. With the eye's rotation and 3 m of width and height it
                // hides the whole body.
                wall.Transform.Position = range.Eye.Position + Vector3.Transform(new Vector3(0.6f, 0f, 5f), range.Eye.Rotation);
                wall.Transform.Rotation = range.Eye.Rotation;
                break;
            case Case.CrosshairOnAnotherEnemy:
                // A nearer enemy beside the view is not worth dragging the crosshair off the one it rests on.
                range.Put(Team.Team2, new Vector3(1.2f, 0f, 6f));
                // Put last, so the angle is measured to this body. Its box reaches 0.3 m to each
                // side and its centre is 0.2 m off, so the crosshair rests on it, about 1.1
                // degrees from its centre. A turn towards the nearer body, about 11 degrees off,
                // would change that angle.
                range.Put(Team.Team2, new Vector3(0.2f, 0f, 10f));
                break;
            case Case.OwnBody:
                var own = new SceneObject("Own Hit Box") { Layer = vx_HitBoxManager.PlayerLayer };
                own.Transform.SetParent(range.Arena.Hub.Transform, keepWorldPose: false);
                var box = own.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.3f, 0.3f, 0.3f);
                // The box hangs on the player's own body, so without this it could push the
                // character's capsule and move the eye during the step.
                Physics.IgnoreCollision(box, range.Arena.Hub.characterController!);
                own.Transform.Position = range.Eye.Position + Vector3.Transform(new Vector3(0.9f, 0f, 1.5f), range.Eye.Rotation);
                // This case does not go through Put, so the point to measure must be set by hand.
                range.Target = own.Transform.Position;
                break;
        }
        // The cover and the own box were moved after the last sync, so physics queries need this
        // to see them where they now stand.
        Physics.SyncTransforms();
        float before = range.AngleToTarget;

        range.Assist.OnLocalFire(0);
        range.Arena.Step();

        if (assisted)
            Assert.InRange(range.AngleToTarget / before, 0.4f, 0.6f);
        else
            Assert.Equal(before, range.AngleToTarget, 3);
    }

    /// <summary>
    /// The expected values are 1 minus the length of the look input, held at 0 or above: (0.6, 0)
    /// leaves 0.4, (0.6, 0.8) has length 1 and leaves 0, and (3, 0) stops at 0 and does not go
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.4f)]
    [InlineData(0.6f, 0.8f, 0f)]
    [InlineData(3f, 0f, 0f)]
    public void Look_input_weakens_the_assistance_and_a_full_turn_stops_it(float x, float y, float multiplier) =>
        Assert.Equal(multiplier, vx_AimAssist.GetInputAssistMultiplier(x, y), 4);

    private sealed class TargetHub : vx_PlayerReferencesCommon
    {
        public Team Side;

        public override string PlayerName => "Target";

        public override Team PlayerTeam => Side;

        public override Transform GetThirdPersonModelParent() => Transform;
    }

    private sealed class AssistRange : IDisposable
    {
        public AssistRange(AssistActivation activation)
        {
            // The settings go in through the callback that runs before the map, so the player's
            // components find them when they start.
            Arena = new ArenaPlayer(beforeMap: () => vx_AimAssistSettings.Instance = new vx_AimAssistSettings { activation = activation });
            Arena.Place(ArenaCourse.OpenGround);
            vx_RelayNetwork.CurrentRoom!.CustomProperties[PropertiesKeys.RoomGameMode] = GameMode.TDM;
            Arena.Hub.playerSettings!.PlayerTeam = Team.Team1;
            Assist = Assert.Single(EngineObject.FindAll<vx_AimAssist>());
            var look = Arena.Controller.mouseLook;
            // Adding the negative of the current pitch brings it to zero. The step after it
            // carries the level look to the camera, whose rotation Put uses to place bodies.
            look.AddLookRotation(new Vector2(-look.m_Pitch, 0f));
            Arena.Step();
        }

        public ArenaPlayer Arena { get; }

        public vx_AimAssist Assist { get; }

        public Transform Eye => Arena.Hub.PlayerCameraTransform!;

        /// <summary>
        /// World position fixed when a body is put; it does not follow a body that moves later.
        /// </summary>
        public Vector3 Target { get; set; }

        /// <summary>Degrees between the view and the target.</summary>
        public float AngleToTarget
        {
            get
            {
                Vector3 to = Vector3.Normalize(Target - Eye.Position);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN, so it is clamped first.
                return MathF.Acos(Math.Clamp(Vector3.Dot(to, Eye.Forward), -1f, 1f)) * 180f / MathF.PI;
            }
        }

        /// <summary>A body at <paramref name="offset"/> from the eye in the view's frame.</summary>
        public SceneObject Put(Team side, Vector3 offset)
        {
            var body = new SceneObject("Body") { Layer = vx_HitBoxManager.PlayerLayer };
            body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            body.Transform.Position = Eye.Position + Vector3.Transform(offset, Eye.Rotation);
            body.AddComponent<TargetHub>().Side = side;
            // Makes the new box visible to physics queries before the next physics step.
            Physics.SyncTransforms();
            Target = body.Transform.Position;
            return body;
        }

        public void Dispose() => Arena.Dispose();
    }
}
