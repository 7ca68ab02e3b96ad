using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class FootstepTests
{
    [Theory]
    [InlineData(5.01f, 0.34f)]
    [InlineData(5f, 0.44f)]
    [InlineData(3f, 0.44f)]
    [InlineData(2.99f, 0.54f)]
    public void The_gait_of_the_speed_sets_the_next_interval_only_strictly_beyond_a_metre_from_walking(float speed, float interval)
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() => Feet("Metal"));
        game.Step(0.02f);

        game.Do(() => feet.UpdateStep(speed));

        Assert.Equal((interval, 1, "Metal"), game.In(() => (feet.nextRate, feet.StepsPlayed, feet.surfaceTag)));
    }

    [Fact]
    public void Steps_play_the_surfaces_sounds_fall_back_to_the_first_group_and_a_silent_or_airborne_foot_plays_none()
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() => Feet("Metal"));
        AudioClip[] metal = game.In(() => feet.footStepsLibrary!.GetGroupFor("Metal")!.StepSounds);
        AudioClip[] first = game.In(() => feet.footStepsLibrary!.Groups[0].StepSounds);

        game.Do(() => feet.DetectAndPlaySurface(false));
        Assert.Contains(game.In(() => feet.audioSource!.Clip)!, metal);
        game.Do(() => feet.PlayStepForTag("Carpet", true));
        Assert.Contains(game.In(() => feet.audioSource!.Clip)!, first);
        Assert.InRange(game.In(() => feet.audioSource!.Pitch), 1.02f, 1.1f);

        game.Do(() =>
        {
            feet.SetSilent(true);
            feet.PlayStepForTag("Metal", false);
            feet.SetSilent(false);
            feet.Transform.Position = new Vector3(0f, 9f, 0f);
            feet.DetectAndPlaySurface(false);
        });
        Assert.Equal(2, game.In(() => feet.StepsPlayed));
    }

    [Fact]
    public void Timed_steps_come_once_per_interval()
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() => Feet("Wood"));
        for (int i = 0; i < 100; i++)
        {
            game.Do(() => feet.UpdateStep(4f));
            game.Step(0.02f);
        }

        Assert.InRange(game.In(() => feet.StepsPlayed), 4, 5);
    }

    private static vx_Footstep Feet(string floorTag)
    {
        var floor = new SceneObject("Floor") { Tag = floorTag };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        Physics.SyncTransforms();
        var feet = new SceneObject("Feet").AddComponent<vx_Footstep>();
        feet.settings = new vx_FootstepSettings();
        feet.footStepsLibrary = vx_FootStepsLibrary.Synthesized();
        return feet;
    }
}
