/*
 * Checks mixer groups, snapshots, exposed volumes, routing between mixers, and the decibel and
 * rolloff formulas. No engine is needed: a test builds a small group tree and advances transitions
 * by calling the mixer's update with a time step. A group's own level is read in decibels, while
 * its effective gain is linear and also includes the groups above it and any group its mixer is
 * routed into.
 */
using Korvane.Platform;

namespace Korvane.Platform.Tests.Audio;

public class MixerTests
{
    private static (AudioMixer Mixer, AudioMixerGroup Music, AudioMixerGroup Sfx, AudioMixerGroup Weapons) Mixer()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("SFX");
        // Weapons sits below SFX, while Music and SFX go under the Master root. That makes the
        // path Master/SFX/Weapons, which the path and parent volume tests rely on.
        var weapons = mixer.AddGroup("Weapons", sfx);
        return (mixer, music, sfx, weapons);
    }

    [Fact]
    public void Groups_are_found_by_path_suffix_on_name_boundaries()
    {
        var (mixer, music, sfx, weapons) = Mixer();
        // "ons" is a plain text ending of both "Pons" and "Weapons", so the empty result below
        // proves that matching works on whole names between slashes.
        mixer.AddGroup("Pons", music);
        Assert.Equal(new[] { weapons }, mixer.FindMatchingGroups("Weapons"));
        Assert.Equal(new[] { weapons }, mixer.FindMatchingGroups("SFX/Weapons"));
        Assert.Equal(new[] { sfx }, mixer.FindMatchingGroups("Master/SFX"));
        Assert.Empty(mixer.FindMatchingGroups("ons"));
        Assert.Equal(mixer.Groups.Count, mixer.FindMatchingGroups("").Length);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
        // A slash separates names in a path, so a group name may not contain one.
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("a/b"));
    }

    /// <summary>
    /// Levels move linearly in decibels, not in gain: after 0.5 of 2 s, -20 has reached -5 and -40
    /// has reached -10. Weapons is not set in the snapshot and stays at 0. The target counts as the
    /// current snapshot from the start of the transition.
    /// </summary>
    [Fact]
    public void Snapshot_transition_moves_volumes_in_decibels_over_real_time()
    {
        var (mixer, music, sfx, weapons) = Mixer();
        var flashed = mixer.AddSnapshot("Flashed").Set(sfx, -20f).Set(music, -40f);
        flashed.TransitionTo(2f);
        Assert.True(mixer.InTransition);
        Assert.Same(flashed, mixer.CurrentSnapshot);

        mixer.Update(0.5f);
        Assert.Equal(-5f, sfx.VolumeDecibels, 3);
        Assert.Equal(-10f, music.VolumeDecibels, 3);
        Assert.Equal(0f, weapons.VolumeDecibels, 3);
        // a child hears its parents: weapons at 0 dB under SFX at −5 dB
        Assert.Equal(AudioMath.DecibelsToLinear(-5f), weapons.EffectiveGain(), 4);

        // Far longer than the time left, so the level must stop at its target and not run past it.
        mixer.Update(5f);
        Assert.False(mixer.InTransition);
        Assert.Equal(-20f, sfx.VolumeDecibels, 3);

        // back to Default from where the mixer is, half-way after half the time
        mixer.FindSnapshot("Default")!.TransitionTo(0.2f);
        mixer.Update(0.1f);
        Assert.Equal(-10f, sfx.VolumeDecibels, 3);
        mixer.Update(0.1f);
        Assert.Equal(0f, sfx.VolumeDecibels, 3);

        // A length of zero applies the snapshot within the call; no update follows before the
        // check.
        flashed.TransitionTo(0f);
        Assert.Equal(-40f, music.VolumeDecibels, 3);
        Assert.False(mixer.InTransition);
    }

    /// <summary>
    /// The set value of -6 hides the snapshot's -30, but the transition still runs underneath.
    /// Clearing therefore uncovers -30 at once, without another update.
    /// </summary>
    [Fact]
    public void Exposed_volume_overrides_snapshots_until_cleared()
    {
        var (mixer, music, _, _) = Mixer();
        mixer.ExposeVolume("Music", music);
        var quiet = mixer.AddSnapshot("Quiet").Set(music, -30f);

        Assert.True(mixer.SetFloat("Music", -6f));
        Assert.True(mixer.GetFloat("Music", out float db));
        Assert.Equal(-6f, db);
        quiet.TransitionTo(1f);
        mixer.Update(1f);
        Assert.Equal(-6f, music.VolumeDecibels, 3);

        Assert.True(mixer.ClearFloat("Music"));
        Assert.Equal(-30f, music.VolumeDecibels, 3);

        Assert.False(mixer.SetFloat("SoundFX", 0f));
        Assert.False(mixer.GetFloat("SoundFX", out _));
        // Far below the silent level, so the gain must be exactly 0 and not merely tiny.
        Assert.True(mixer.SetFloat("Music", -500f));
        Assert.Equal(0f, music.EffectiveGain());
    }

    [Fact]
    public void A_mixer_routed_into_another_mixers_group_hears_its_volume_and_mute()
    {
        var (main, _, sfx, _) = Mixer();
        var framework = new AudioMixer("Framework");
        var ui = framework.AddGroup("UI");
        main.AddSnapshot("Low").Set(sfx, -20f).TransitionTo(0f);
        framework.OutputAudioMixerGroup = sfx;
        // -20 dB is a gain of 0.1, and the UI group's own level is 0 dB, so the whole reduction
        // comes from the group its mixer feeds.
        Assert.Equal(0.1f, ui.EffectiveGain(), 4);
        sfx.Mute = true;
        Assert.Equal(0f, ui.EffectiveGain());
        framework.OutputAudioMixerGroup = null;
        Assert.Equal(1f, ui.EffectiveGain(), 4);
    }

    /// <summary>
    /// Minimum is 2 and maximum 10. Linear gain falls evenly between them, so 6 gives 1 - 4 / 8 =
    /// 0.5, and it is 0 from 10 on. Logarithmic gain is 2 / distance and keeps its value at the
    /// maximum, 2 / 10 = 0.2, however far away the source is. Nearer than the minimum the gain is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.2f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.2f)]
    public void Rolloff_between_min_and_max_distance(AudioRolloffMode mode, float distance, float gain)
    {
        Assert.Equal(gain, AudioMath.Rolloff(mode, distance, 2f, 10f), 4);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    public void Decibels_convert_both_ways(float db, float linear)
    {
        Assert.Equal(linear, AudioMath.DecibelsToLinear(db), 4);
        // Zero has no finite logarithm, so the way back is checked against the fixed silent level
        // instead.
        if (linear > 0) Assert.Equal(db, AudioMath.LinearToDecibels(linear), 3);
        else Assert.Equal(AudioMath.SilentDecibels, AudioMath.LinearToDecibels(0f));
    }
}
