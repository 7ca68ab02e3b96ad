/*
 * Checks how a clip player advances its clips, calls their events, blends offsets by weight and
 * returns an object to its rest pose. A test builds a model, adds one or more clips and starts
 * them by name. It then advances time either by updating the player directly or by stepping the
 * engine, which updates the player itself. Results are read from the clip states, from the
 * object's local transform and from a component on the same object that records event calls.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no model or playing clip
    /// carries over. The scene objects take no engine argument, yet stepping this engine drives
    /// them.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Records each event it is called with as "clip@time".</summary>
    private sealed class Marks : Component
    {
        public List<string> Calls { get; } = new();

        private void Mark(AnimationEvent e) => Calls.Add(e.StringParameter + "@" + e.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// No axis is zero, so an offset written in place of the rest position, instead of added to it,
    /// would fail the comparisons.
    /// </summary>
    private static readonly Vector3 Rest = new(0.2f, -0.2f, 0.4f);

    private static (ClipPlayer Player, Marks Marks) Model()
    {
        var model = new SceneObject("Model");
        model.Transform.LocalPosition = Rest;
        var marks = model.AddComponent<Marks>();
        return (model.AddComponent<ClipPlayer>(), marks);
    }

    /// <summary>A one-second clip holding the object <paramref name="offset"/> away from rest, with events at the
    /// given times.</summary>
    private static AnimationClip Clip(string name, Vector3 offset, bool loop = false, params float[] events)
    {
        // A single key at 0 holds the offset for the whole second, so expected positions in the
        // fade tests depend on the weights alone and not on the clip's time.
        var clip = new AnimationClip(name, 1f, loop).KeyOffset(0f, offset, Vector3.Zero);
        foreach (float at in events)
            clip.AddEvent(new AnimationEvent(at, "Mark", name));
        return clip;
    }

    /// <summary>
    /// Events sit at 0, 0.5 and 1 s, and time moves by frame time multiplied by speed. At speed 2
    /// the first 0.3 s frame reaches 0.6 and passes both 0 and 0.5; the second reaches 1.2 and
    /// passes 1. The single 2.25 s frame holds two whole cycles and a quarter, giving 0, 0.5, 1
    /// twice, then 0 again, and ends at 0.25. A finished clip reads time 0, while a clamped one
    /// stays at 1 and still counts as playing.
    /// </summary>
    public static TheoryData<string, ClipWrapMode, float, float[], string, bool, float> Timings => new()
    {
        // case, wrap, speed, frame times, events called in order, still playing, time at the end
        { "once: start, middle and end, then it stops", ClipWrapMode.Default, 1f, [0.25f, 0.25f, 0.25f, 0.25f, 0.25f], "A@0 A@0.5 A@1", false, 0f },
        { "twice the speed passes two events in one frame", ClipWrapMode.Once, 2f, [0.3f, 0.3f], "A@0 A@0.5 A@1", false, 0f },
        { "half the speed has not reached the end", ClipWrapMode.Once, 0.5f, [0.5f, 0.5f, 0.5f], "A@0 A@0.5", true, 0.75f },
        { "a loop calls its events every cycle, its start again as the next begins", ClipWrapMode.Loop, 1f, [0.4f, 0.4f, 0.4f, 0.4f, 0.4f], "A@0 A@0.5 A@1 A@0 A@0.5 A@1 A@0", true, 0f },
        { "a long frame plays a loop's events once per cycle", ClipWrapMode.Loop, 1f, [2.25f], "A@0 A@0.5 A@1 A@0 A@0.5 A@1 A@0", true, 0.25f },
        { "held at the end it calls the last event once", ClipWrapMode.ClampForever, 1f, [0.6f, 0.6f, 0.6f], "A@0 A@0.5 A@1", true, 1f },
        { "backwards it plays without events", ClipWrapMode.ClampForever, -1f, [0.5f], "", true, 0f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_clip_calls_the_events_its_playback_passes_and_ends_as_its_wrap_mode_says(string @case, ClipWrapMode wrap, float speed,
        float[] frames, string calls, bool playing, float time)
    {
        var (player, marks) = Model();
        ClipState state = player.AddClip(Clip("A", Vector3.UnitX, loop: false, 0f, 0.5f, 1f));
        // The clip itself is made with loop false, so the looping rows show that the state's wrap
        // mode decides, not the clip's flag.
        state.WrapMode = wrap;
        state.Speed = speed;

        Assert.True(player.Play("A"), @case);
        foreach (float dt in frames)
            player.Update(dt);

        Assert.Equal(calls, string.Join(' ', marks.Calls));
        Assert.Equal(playing, player.IsPlaying("A"));
        Assert.Equal(time, state.Time, 4);
    }

    /// <summary>
    /// Uses engine steps instead of direct updates, so it also covers the engine driving the
    /// player. Rest is compared exactly, because the restored pose must be the stored one and not a
    /// sum with rounding left in it.
    /// </summary>
    [Fact]
    public void A_played_clip_moves_the_object_from_its_rest_and_a_stopped_or_finished_one_puts_it_back()
    {
        var (player, _) = Model();
        var lift = new AnimationClip("Lift", 1f, loop: false)
            .KeyOffset(0f, Vector3.Zero, Vector3.Zero)
            .KeyOffset(0.5f, new Vector3(0f, 0.1f, 0f), new Vector3(0f, 0f, 30f))
            .KeyOffset(1f, Vector3.Zero, Vector3.Zero);
        player.AddClip(lift);

        player.Play("Lift");
        _engine.Step(0.5f);
        Assert.Equal(Rest + new Vector3(0f, 0.1f, 0f), player.Transform.LocalPosition);
        Assert.Equal(30f, Quat.ToEuler(player.Transform.LocalRotation).Z, 2);
        player.Stop();
        _engine.Step(0.02f);
        Assert.Equal((Rest, Quaternion.Identity), (player.Transform.LocalPosition, player.Transform.LocalRotation));

        player.Play("Lift");
        // At 0.8 s the object is on its way down from the 0.5 s peak but still clearly above rest.
        // The next 0.3 s goes past the one-second end, so the later return to rest comes from
        // finishing and not from a call to Stop.
        _engine.Step(0.8f);
        Assert.True(player.Transform.LocalPosition.Y > Rest.Y + 0.01f);
        _engine.Step(0.3f);
        Assert.False(player.AnyPlaying);
        Assert.Equal(Rest, player.Transform.LocalPosition);
    }

    /// <summary>
    /// Weight is elapsed time divided by fade length: 0.1 of 0.4 s gives 0.25. While B fades in, A
    /// falls by the same amount, so 0.2 s gives 0.5 and 0.5, and 0.3 s gives 0.25 and 0.75. When
    /// its weight reaches 0, A is disabled and rewound to time 0.
    /// </summary>
    [Fact]
    public void A_cross_fade_moves_the_weights_linearly_over_its_length_and_blends_the_offsets_by_them()
    {
        var (player, _) = Model();
        ClipState a = player.AddClip(Clip("A", Vector3.UnitX, loop: true));
        ClipState b = player.AddClip(Clip("B", Vector3.UnitY, loop: true));

        // From nothing playing, what the fading clip lacks of full weight stays at rest.
        Assert.True(player.CrossFade("A", 0.4f));
        player.Update(0.1f);
        Assert.Equal(0.25f, a.Weight, 4);
        AssertNear(Rest + new Vector3(0.25f, 0f, 0f), player.Transform.LocalPosition);
        player.Update(0.4f);
        Assert.Equal(1f, a.Weight);

        player.CrossFade("B", 0.4f);
        player.Update(0.2f);
        Assert.Equal((0.5f, 0.5f), (a.Weight, b.Weight));
        AssertNear(Rest + new Vector3(0.5f, 0.5f, 0f), player.Transform.LocalPosition);
        player.Update(0.1f);
        Assert.Equal((0.25f, 0.75f), (a.Weight, b.Weight));
        player.Update(0.1f);
        Assert.Equal((false, 0f, 0f), (a.Enabled, a.Weight, a.Time));
        AssertNear(Rest + Vector3.UnitY, player.Transform.LocalPosition);

        // A play cuts every fade short.
        player.CrossFade("A", 1f);
        // Only 0.11 s of the one-second fade passes in total, so A could not be disabled, nor B
        // back at full weight, unless Play had ended the fade.
        player.Update(0.1f);
        player.Play("B");
        player.Update(0.01f);
        Assert.Equal((false, 1f), (a.Enabled, b.Weight));
    }

    /// <summary>
    /// Kick moves along negative Z by as much as its time, so the position shows how far both runs
    /// have got. The restart moves the old run into a copy state, which goes on from 0.5 s while it
    /// fades, and the new run starts at 0.
    /// </summary>
    [Fact]
    public void Restarting_a_playing_clip_fades_out_its_cut_run_without_its_events_while_the_new_run_calls_them_from_the_start()
    {
        var (player, marks) = Model();
        var kick = new AnimationClip("Kick", 1f, loop: false)
            .KeyOffset(0f, Vector3.Zero, Vector3.Zero)
            .KeyOffset(1f, new Vector3(0f, 0f, -1f), Vector3.Zero)
            .AddEvent(new AnimationEvent(0f, "Mark", "start"))
            .AddEvent(new AnimationEvent(0.75f, "Mark", "late"));
        player.AddClip(kick);
        player.Play("Kick");
        player.Update(0.5f);

        Assert.True(player.CrossFadeFromStart("Kick", 0.5f));
        Assert.Equal(2, player.States.Count);
        ClipState cut = Assert.Single(player.States, s => s.IsCopy);
        player.Update(0.25f);
        // The cut run has passed 0.75 s without calling "late"; both runs share the pose by weight.
        Assert.Equal((0.75f, 0.5f), (cut.Time, cut.Weight));
        // The cut run is at 0.75 s and the new one at 0.25 s, each with weight 0.5, so the
        // expected Z offset is -0.5.
        AssertNear(Rest + new Vector3(0f, 0f, -(0.5f * 0.75f + 0.5f * 0.25f)), player.Transform.LocalPosition);
        player.Update(0.25f);
        Assert.DoesNotContain(player.States, s => s.IsCopy);
        Assert.Equal("start@0 start@0", string.Join(' ', marks.Calls));
        // The new run goes from 0.5 to 0.8 s and passes 0.75, so "late" is called now, and only by
        // this run.
        player.Update(0.3f);
        Assert.Equal("start@0 start@0 late@0.75", string.Join(' ', marks.Calls));
    }

    [Fact]
    public void An_unknown_clip_is_refused_and_a_clip_added_again_under_its_name_replaces_the_old_one()
    {
        var (player, _) = Model();
        player.AddClip(Clip("A", Vector3.UnitX));

        Assert.False(player.Play("Missing"));
        Assert.False(player.CrossFade("Missing", 0.2f));
        Assert.False(player.AnyPlaying);

        player.Play("A");
        // The old A is still playing here. Replacing it must end that playback and leave a single
        // state under the name.
        ClipState again = player.AddClip(Clip("A", Vector3.UnitZ), "A");
        Assert.Equal(1, player.ClipCount);
        Assert.Same(again, player["A"]);
        Assert.False(player.AnyPlaying);

        player.Clip = again.Clip;
        player.PlayAutomatically = true;
        // Turning the component off and on is what triggers automatic play; setting the two
        // properties alone is not the trigger under test.
        player.Enabled = false;
        player.Enabled = true;
        Assert.True(player.IsPlaying("A"));
        _engine.Step(0.1f);
        AssertNear(Rest + Vector3.UnitZ, player.Transform.LocalPosition);
        // No step follows, so disabling has to restore the rest pose at once.
        player.Enabled = false;
        Assert.Equal(Rest, player.Transform.LocalPosition);
    }

    /// <summary>
    /// The rounds mix the cases that might allocate. Frames 0, 20 and 40 start 0.2 s fades, and
    /// frames 5, 15, 25 and so on restart A. Frame 5 cuts into a running fade, and frame 15
    /// restarts A while it is already playing. Sixty steps of 0.02 s make 1.2 s.
    /// </summary>
    [Fact]
    public void Frames_of_playing_fading_and_restarted_clips_allocate_nothing()
    {
        var (player, _) = Model();
        player.AddClip(Clip("A", Vector3.UnitX, loop: true));
        player.AddClip(Clip("B", Vector3.UnitY, loop: true));
        player.Play("A");
        void Frames()
        {
            for (int i = 0; i < 60; i++)
            {
                if (i % 20 == 0)
                    player.CrossFade(i % 40 == 0 ? "B" : "A", 0.2f);
                else if (i % 10 == 5)
                    player.CrossFadeFromStart("A", 0.1f);
                _engine.Step(0.02f);
            }
        }

        Assert.Equal(0, Allocations.FewestPerRound(Frames));
    }

    /// <summary>
    /// Blended offsets carry float rounding, so positions match within a millesimal distance
    /// instead of exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");
}
