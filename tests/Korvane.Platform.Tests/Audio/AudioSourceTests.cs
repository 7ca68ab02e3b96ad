/*
 * Checks audio sources as the engine plays them without an audible device: how long they play, and
 * the gains their mixer voices get from distance, direction, listener and group settings. A test
 * creates sources on scene objects, steps the engine and then reads the source or the voices of
 * that engine's audio system. Voice gains and the voice list are read after a step, since the step
 * brings them up to date.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// 1000 mono samples at 1000 per second last exactly one second; the times in these tests rely
    /// on that length.
    /// </summary>
    private static readonly AudioClip Second = AudioClip.Create("tone", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, 1000);

    private static AudioSource Source(Vector3 at = default, bool play = false)
    {
        var o = new SceneObject("Speaker");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Clip = Second;
        // Play comes last, after position and clip are set, so the source starts with both in
        // place.
        if (play) s.Play();
        return s;
    }

    private void Run(float seconds)
    {
        // The count is rounded because a float division such as 0.6 / 0.05 can land just under 12,
        // and a plain cast would then drop a step.
        for (int i = 0; i < (int)Math.Round(seconds / 0.05f); i++) _engine.Step(0.05f);
    }

    /// <summary>
    /// The expected ends are 0.5 s for the source at pitch 2, 1 s for the plain one and 1.5 s for
    /// the delayed one. The checks at 0.6, 1.1 and 1.6 s fall between them. A source waiting out
    /// its delay or playing after it counts as playing, and the looping one has no end.
    /// </summary>
    [Fact]
    public void Headless_sounds_stop_playing_after_their_length_delays_and_pitch_included()
    {
        var plain = Source(play: true);
        var fast = Source();
        fast.Pitch = 2f;
        fast.Play();
        var late = Source();
        late.PlayDelayed(0.5f);
        var looping = Source();
        looping.Loop = true;
        looping.Play();

        Run(0.6f);
        Assert.True(plain.IsPlaying);
        Assert.False(fast.IsPlaying);
        Assert.True(late.IsPlaying);
        Run(0.5f);
        Assert.False(plain.IsPlaying);
        Assert.True(late.IsPlaying);
        Run(0.5f);
        Assert.False(late.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.False(AudioSystem.Of(_engine).Audible);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_ends_them_all()
    {
        var s = Source(play: true);
        s.PlayOneShot(Second, 0.5f);
        s.PlayOneShot(Second);
        _engine.Step(0.05f);
        Assert.Equal(3, AudioSystem.Of(_engine).Mixer.Voices.Count);
        // Sorted, so the check does not depend on the order in which the voices were added.
        var gains = AudioSystem.Of(_engine).Mixer.Voices.Select(v => v.GainLeft).OrderBy(g => g).ToArray();
        Assert.Equal(new[] { 0.5f, 1f, 1f }, gains);
        s.Stop();
        Assert.False(s.IsPlaying);
        // IsPlaying turns false at once, but the voices are only checked after the next step.
        _engine.Step(0.05f);
        Assert.Empty(AudioSystem.Of(_engine).Mixer.Voices);
    }

    /// <summary>
    /// With minimum 10 and maximum 50, linear gain at 30 is 1 - 20 / 40 = 0.5, and logarithmic gain
    /// at 20 is 10 / 20 = 0.5. A spatialOff of 0.5 mixes that half and half with the unpositioned
    /// gain of 1, giving 0.75.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 10f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 30f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 20f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 20f, 0.75f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 80f, 0f)]
    public void Positional_sources_fade_with_distance_from_the_listener(AudioRolloffMode mode, float spatialOff, float distance, float gain)
    {
        var ears = new SceneObject("Ears");
        ears.AddComponent<AudioListener>();
        // Away from the origin, so distance has to be measured from the listener. The source is
        // straight ahead on Z, which keeps both ears equal.
        ears.Transform.Position = new Vector3(100, 0, 0);
        var s = Source(new Vector3(100, 0, distance));
        s.RolloffMode = mode;
        s.MinDistance = 10f;
        s.MaxDistance = 50f;
        s.SpatialBlend = 1f - spatialOff;
        s.Play();
        _engine.Step(0.02f);
        var v = Assert.Single(AudioSystem.Of(_engine).Mixer.Voices);
        Assert.Equal(gain, v.GainLeft, 3);
        Assert.Equal(gain, v.GainRight, 3);
    }

    [Fact]
    public void Sounds_to_the_listeners_right_pan_right_and_follow_its_turning()
    {
        var ears = new SceneObject("Ears");
        ears.AddComponent<AudioListener>();
        var s = Source(new Vector3(5, 0, 0));
        s.SpatialBlend = 1f;
        // The source is 5 away, inside the minimum distance, so no rolloff applies and the gains
        // show panning alone.
        s.MinDistance = 10f;
        s.Play();
        _engine.Step(0.02f);
        var v = Assert.Single(AudioSystem.Of(_engine).Mixer.Voices);
        Assert.Equal(0f, v.GainLeft, 3);
        Assert.Equal(1f, v.GainRight, 3);

        ears.Transform.Rotation = Quat.Euler(0, 180, 0);
        _engine.Step(0.02f);
        Assert.Equal(1f, v.GainLeft, 3);
        Assert.Equal(0f, v.GainRight, 3);

        // A full spread removes the direction, so both ears get the whole gain although the source
        // is still on the left.
        s.Spread = 360f;
        _engine.Step(0.02f);
        Assert.Equal(1f, v.GainLeft, 3);
        Assert.Equal(1f, v.GainRight, 3);
    }

    [Fact]
    public void Listener_pause_and_volume_and_group_volume_apply()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.AddSnapshot("Quiet").Set(music, -20f).TransitionTo(1f);
        var song = Source(play: true);
        song.OutputAudioMixerGroup = music;
        var menuClick = Source(play: true);
        menuClick.IgnoreListenerPause = true;
        menuClick.IgnoreListenerVolume = true;

        AudioListener.Volume = 0.5f;
        AudioListener.Pause = true;
        Run(0.5f);
        // Half of the one-second move to -20 dB has passed, so the snapshot goes on while the
        // listener is paused.
        Assert.Equal(-10f, music.VolumeDecibels, 1);
        var songVoice = AudioSystem.Of(_engine).Mixer.Voices.First(v => v.Paused);
        Assert.Equal(0, songVoice.Position);
        // Listener volume and group volume multiply: 0.5 times about 0.316 gives about 0.158.
        Assert.Equal(0.5f * AudioMath.DecibelsToLinear(-10f), songVoice.GainLeft, 3);
        Assert.Equal(1f, AudioSystem.Of(_engine).Mixer.Voices.Single(v => !v.Paused).GainLeft, 3);

        // At 1.1 s the click, which ignores the pause, is past its one second. The song has not
        // moved from position 0 but still counts as playing, so it needs a full second more once
        // the pause ends.
        Run(0.6f);
        Assert.False(menuClick.IsPlaying);
        Assert.True(song.IsPlaying);
        AudioListener.Pause = false;
        Run(1.05f);
        Assert.False(song.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_enabling_plays_on_awake_and_one_shot_objects_clean_up()
    {
        var s = Source(play: true);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Play is not called again; enabling the source starts it.
        s.Enabled = true;
        Assert.True(s.IsPlaying);

        var shot = AudioSource.PlayClipAtPoint(Second, new Vector3(1, 2, 3));
        Assert.Equal(1f, shot.SpatialBlend);
        // The helper's object must outlive its one-second sound and then remove itself: it is
        // alive at 0.9 s and gone by 1.1 s.
        Run(0.9f);
        Assert.True(shot.IsAlive());
        Run(0.2f);
        Assert.False(shot.IsAlive());
    }

    [Fact]
    public void Time_sets_where_playback_starts_and_reads_where_it_is()
    {
        var s = Source();
        // Set before Play, so playback starts at 0.75 s. After 0.2 s it reads 0.95, and 0.1 s
        // later it is past the end.
        s.Time = 0.75f;
        s.Play();
        Run(0.2f);
        Assert.Equal(0.95f, s.Time, 2);
        Run(0.1f);
        Assert.False(s.IsPlaying);
    }
}
