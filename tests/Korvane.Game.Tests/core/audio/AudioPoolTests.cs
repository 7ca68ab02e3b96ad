/*
 * Tests the pool of audio instances that the controller builds from a bank of named clips. Static
 * calls on the controller reach the active pool, which hands out an instance either round robin,
 * cutting off whatever it plays, or by looking for an idle one first. A playing instance is active
 * in the scene; when its sound and any queued clips end, it switches itself off and returns to the
 * pool's list. Time passes only through the engine, so each test can place a check just before or
 * after a clip's end.
 */
using System.Numerics;
using Korvane.Platform;
using static Korvane.Game.Tests.Core.Audio.AudioTestKit;

namespace Korvane.Game.Tests.Core.Audio;

public class AudioPoolTests
{
    [Fact]
    public void The_pool_is_built_once_under_an_audio_list()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Controller(test);
        var list = controller.Transform.Find("Audio List")!;
        Assert.Equal(10, list.ChildCount);
        var pool = controller.audioController.audioInstances;
        Assert.Equal(Enumerable.Range(0, 10), pool.Select(i => i.ID));
        // Idle instances are inactive objects; being active is what marks one as in use.
        Assert.All(pool, i => Assert.False(i.SceneObject.ActiveSelf));
        Assert.All(pool, i => Assert.Same(list, i.Transform.Parent));

        // Initializing again must not add a second set of instances.
        controller.audioController.Initialized(controller.Transform);
        Assert.Equal(10, controller.audioController.audioInstances.Count);
    }

    [Fact]
    public void Instances_are_reused_round_robin_and_the_eleventh_cuts_the_first()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Controller(test);
        var pool = controller.audioController.audioInstances;

        // No frame runs between the plays, so all ten are still sounding when the eleventh call
        // wraps round to instance 0 and takes it over. The mixed case shows that clip names are
        // matched without regard to it.
        var used = Enumerable.Range(0, 11).Select(_ => vx_AudioController.PlayClip("Body-Hit")!.ID).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0], used);
        Assert.Equal(10, pool.Count);
        Assert.All(pool, i => Assert.True(i.IsPlayingClip("body-hit")));
        Assert.Equal(0.6f, pool[0].GetSource().Volume);
        Assert.Equal(0f, pool[0].GetSource().SpatialBlend);
    }

    [Fact]
    public void Idle_first_taking_finds_a_free_instance_or_grows_the_pool()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Controller(test, instances: 3);
        var pool = controller.audioController;

        // Alarms loop, so they keep instances 0 and 1 busy for as long as the test needs.
        pool.PlayClip("alarm");
        pool.PlayClip("alarm");
        // The cursor is on instance 2, which is idle.
        Assert.Equal(2, pool.GetAudioInstance(false)!.ID);
        // Takes instance 2 and wraps the cursor to 0, which also shows that the idle-first request
        // before it left the cursor on 2.
        pool.PlayClip("alarm");
        Assert.Equal(0, pool.currentInstance);
        // Only instance 1 is free now; the search starts at 0, passes the busy one and leaves the
        // cursor where it found a match.
        pool.audioInstances[1].Stop();
        Assert.Equal(1, pool.GetAudioInstance(false)!.ID);
        Assert.Equal(1, pool.currentInstance);

        // Index 2 of the bank is the looping alarm, so all three instances are busy again.
        pool.PlayClip(2);
        // A cursor beyond the pool must not break the search. With nothing idle, a new instance is
        // added with the next ID, 3, under the same parent as the others.
        pool.currentInstance = 7;
        var extra = pool.GetAudioInstance(false)!;
        Assert.Equal(3, extra.ID);
        Assert.Equal(4, pool.audioInstances.Count);
        Assert.Same(pool.audioInstances[0].Transform.Parent, extra.Transform.Parent);
    }

    [Fact]
    public void A_sound_switches_its_instance_off_after_its_length_at_its_pitch()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Controller(test);
        // The bank marks this clip as spatial, so it gets a full spatial blend, where the body hit
        // above got 0.
        var instance = vx_AudioController.PlayClipAtPoint("head-hit", new Vector3(1f, 2f, 3f))!;
        Assert.True(instance.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), instance.Transform.Position);
        Assert.Equal(1f, instance.GetSource().SpatialBlend);

        // The clip lasts 0.5 s: at 0.4 s the instance is still on, at 0.6 s it is off and has
        // forgotten its bank entry.
        test.Engine.RunFrames(4, 0.1f);
        Assert.True(instance.SceneObject.ActiveSelf);
        test.Engine.RunFrames(2, 0.1f);
        Assert.False(instance.SceneObject.ActiveSelf);
        Assert.Null(instance.playingAudio);

        // At pitch 0 the stop comes after length ÷ 0.01: 50 s for half a second.
        var slow = vx_AudioController.GetAudioInstance()!.SetClip(Clip("slow", 0.5f)).SetPitch(0f).Play();
        // 49 s is still short of the 50; two more frames go past it.
        test.Engine.RunFrames(49, 1f);
        Assert.True(slow.SceneObject.ActiveSelf);
        test.Engine.RunFrames(2, 1f);
        Assert.False(slow.SceneObject.ActiveSelf);

        // Looping sounds stay until stopped, by instance or by name.
        var alarm = vx_AudioController.PlayClip("alarm")!;
        test.Engine.RunFrames(10, 1f);
        Assert.True(alarm.IsPlayingClip("ALARM"));
        controller.audioController.StopClip("alarm");
        Assert.False(alarm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Queued_clips_play_in_turn_and_attached_instances_come_home()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Controller(test);
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(5f, 0f, 0f);
        var second = Clip("second", 0.3f);

        // A null clip is ignored by Then, so just one clip remains in the queue.
        var instance = vx_AudioController.PlayClip("body-hit")!.AttachTo(carrier.Transform, resetPosition: true)
            .Then(second, 0.2f).Then(null, 1f);
        var home = controller.Transform.Find("Audio List");
        Assert.Same(carrier.Transform, instance.Transform.Parent);
        Assert.Equal(carrier.Transform.Position, instance.Transform.Position);
        Assert.Single(instance.sequenceClips);

        // At 0.6 s the 0.5 s body hit is over and the queued clip has taken its place on the same
        // source. That clip came from the caller, not the bank, hence no playingAudio.
        test.Engine.RunFrames(6, 0.1f);
        Assert.True(instance.SceneObject.ActiveSelf);
        Assert.Same(second, instance.GetSource().Clip);
        Assert.Null(instance.playingAudio);

        test.Engine.RunFrames(6, 0.1f);
        Assert.False(instance.SceneObject.ActiveSelf);
        // Coming home means going back under the audio list and clearing the flag; otherwise the
        // pooled instance would stay tied to the carrier.
        Assert.Same(home, instance.Transform.Parent);
        Assert.False(instance.isReparented);
    }

    /// <summary>
    /// Both ways of taking an instance must cope with a destroyed one, so the test runs once for
    /// each.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instance_that_went_with_the_object_it_followed_is_replaced_in_its_slot(bool roundRobin)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Controller(test, instances: 3);
        var pool = controller.audioController;
        var carrier = new SceneObject("Grenade");
        // Attaching makes the pooled instance a child of the carrier, so destroying the carrier
        // takes the instance with it.
        var attached = vx_AudioController.PlayClip("alarm")!.AttachTo(carrier.Transform, resetPosition: true);
        pool.PlayClip("alarm");
        pool.PlayClip("alarm");
        EngineObject.Destroy(carrier);
        // A step of no time lets the destruction take effect without moving any sound forward.
        test.Engine.Step(0f);
        Assert.False(attached.IsAlive());
        // Frees the two surviving slots, so that the destroyed one is the only obstacle left.
        pool.audioInstances[1].Stop();
        pool.audioInstances[2].Stop();

        // Every slot is taken twice over; the destroyed voice is never handed out again.
        for (var i = 0; i < 6; i++)
        {
            var instance = pool.GetAudioInstance(roundRobin)!;
            Assert.True(instance.IsAlive());
            // The tick lasts 0.1 s and the two frames 0.2 s, so the instance is idle again before
            // the next turn.
            instance.SetInstance(Clip("tick", 0.1f), 1f, false, 0f);
            test.Engine.RunFrames(2, 0.1f);
        }

        // The replacement takes over the slot and its ID instead of being appended, and it hangs
        // under the list like the rest.
        Assert.Equal(3, pool.audioInstances.Count);
        Assert.Equal([0, 1, 2], pool.audioInstances.Select(i => i.ID));
        Assert.All(pool.audioInstances, i => Assert.True(i.IsAlive()));
        Assert.Equal(3, controller.Transform.Find("Audio List")!.ChildCount);
    }

    [Fact]
    public void Unknown_names_warn_and_nothing_plays_without_a_controller()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        // With no controller in the scene the static calls return null instead of throwing.
        Assert.Null(vx_AudioController.PlayClip("head-hit"));
        Assert.Null(vx_AudioController.GetAudioInstance());

        var controller = Controller(test);
        using var log = Log.Capture();
        Assert.Null(vx_AudioController.PlayClip("nope"));
        Assert.Null(vx_AudioController.PlayClip(""));
        // This entry exists in the bank but has no clip, which also counts as nothing to play.
        Assert.Null(vx_AudioController.PlayClip("silent"));
        // The bank has four entries, so index 99 is out of range and yields null.
        Assert.Null(controller.audioController.PlayClip(99));
        Assert.True(log.Contains(LogLevel.Warning, "Clip: nope not found"));
        Assert.True(log.Contains(LogLevel.Warning, "Clip:  not found"));
        // The two lookups differ: FindAudioIndex ignores case and answers -1 when nothing matches,
        // while GetAudioInfo needs the exact spelling.
        Assert.Equal(-1, controller.audioController.FindAudioIndex(""));
        Assert.Equal(1, controller.audioController.FindAudioIndex("BODY-HIT"));
        Assert.Null(controller.audioController.GetAudioInfo("BODY-HIT"));
        Assert.NotNull(controller.audioController.GetAudioInfo("body-hit"));
    }

    /// <summary>
    /// Minus one stands for "use the bank's volume", here 0.6; 0.25 is taken as given.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.6f)]
    [InlineData(0.25f, 0.25f)]
    public void Bank_playback_into_a_source_takes_the_bank_volume_only_for_minus_one(float custom, float expected)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var source = new SceneObject("Voice").AddComponent<AudioSource>();
        // The bank works on its own, with no controller or pool, and returns the entry it played
        // under the bank's spelling.
        var played = Bank().PlayAudioInSource(source, "Body-Hit", custom, 1.2f);
        Assert.Equal("body-hit", played!.Name);
        Assert.Equal(expected, source.Volume);
        Assert.Equal(1.2f, source.Pitch);
        Assert.True(source.IsPlaying);
        Assert.Null(Bank().PlayAudioInSource(source, "missing"));
    }
}
