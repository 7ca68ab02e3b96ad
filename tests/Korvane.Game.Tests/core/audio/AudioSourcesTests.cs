/*
 * Tests the sources that play outside the instance pool: the controller's background music, the
 * layered gun source, the random clip player and the volume fader. Fades advance by frame time, so
 * volumes are checked after a counted number of 0.1 s frames. Components that act on activation
 * are set up on an inactive object first, because their fields must be filled before they wake.
 */
using System.Numerics;
using Korvane.Platform;
using static Korvane.Game.Tests.Core.Audio.AudioTestKit;

namespace Korvane.Game.Tests.Core.Audio;

public class AudioSourcesTests
{
    /// <summary>
    /// A one-second fade makes the arithmetic plain: each 0.1 s frame is a tenth of the way to the
    /// maximum volume.
    /// </summary>
    private static vx_AudioController Music(HeadlessEngine test)
    {
        var controller = Controller(test);
        controller.BackgroundClip = Clip("music", 2f);
        controller.backgroundFadeDuration = 1f;
        return controller;
    }

    [Fact]
    public void Music_fades_in_and_only_a_restart_from_the_start_interrupts_it()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        // Set before the controller is created, so that it is there to be picked up as the ceiling
        // for the music.
        vx_VEKT.MusicVolume = 0.8f;
        var controller = Music(test);
        Assert.Equal(0.8f, controller.MaxBackgroundVolume);

        controller.PlayBackground(false);
        var source = controller.backgroundSource!;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        // Five frames are half the fade, so half of 0.8.
        test.Engine.RunFrames(5, 0.1f);
        Assert.Equal(0.4f, source.Volume, 4);
        // 1.1 s in total, longer than the fade; the volume must stop at the maximum and not
        // overshoot.
        test.Engine.RunFrames(6, 0.1f);
        Assert.Equal(0.8f, source.Volume, 4);

        // Moves playback on so that a restart would show. Without the restart flag, music already
        // playing keeps both its volume and its position.
        source.Time = 1.5f;
        controller.PlayBackground(false);
        Assert.Equal(0.8f, source.Volume, 4);
        Assert.True(source.Time >= 1.5f);

        // A new fade from 0: its first step runs at once with the frame time in effect (0.1 s of a 1 s fade).
        controller.PlayBackground(true);
        Assert.True(source.Time < 0.1f);
        Assert.Equal(0.08f, source.Volume, 4);
        test.Engine.Step(0.1f);
        Assert.Equal(0.16f, source.Volume, 4);
        Assert.Same(source, controller.backgroundSource);
    }

    [Fact]
    public void Stopping_the_music_fades_it_to_silence_even_during_a_fade_in()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var controller = Music(test);
        controller.MaxBackgroundVolume = 1f;
        controller.PlayBackground(false);
        // Leaves the fade-in at about a fifth of the way, so the stop has a running fade to
        // replace. Were both to go on, the volume would not settle at 0.
        test.Engine.RunFrames(2, 0.1f);

        controller.StopBackground();
        test.Engine.RunFrames(20, 0.1f);
        Assert.Equal(0f, controller.backgroundSource!.Volume);
        // Stopping only fades: the source goes on playing silently.
        Assert.True(controller.backgroundSource.IsPlaying);

        controller.PlayBackground(true);
        // Halts the fade where it stands, so the volume must be the same three frames later.
        controller.ForceStopAllFades();
        var held = controller.backgroundSource.Volume;
        test.Engine.RunFrames(3, 0.1f);
        Assert.Equal(held, controller.backgroundSource.Volume);

        controller.BackgroundVolume = 0.5f;
        Assert.Equal(0.5f, controller.backgroundSource.Volume);
    }

    [Fact]
    public void Layered_source_takes_idle_voices_and_grows_when_all_are_busy()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var gun = new SceneObject("Gun").AddComponent<vx_LayeredAudioSource>();
        gun.volume = 0.5f;
        var shot = Clip("shot", 1f);

        // The layer's volume is the component's 0.5 times the 0.8 passed in. A spatial blend of -1
        // leaves the source at its own value, here 0.
        gun.Play(shot, 0.8f, 1.1f, -1f);
        Assert.Single(gun.m_AudioSources);
        Assert.Equal(0.4f, gun.m_AudioSources[0]!.Volume, 5);
        Assert.Equal(0f, gun.m_AudioSources[0]!.SpatialBlend);

        gun.Play(shot, 1f, 1f, 1f);
        gun.Play(shot, 1f, 1f, 1f);
        Assert.Equal(3, gun.m_AudioSources.Length);
        Assert.All(gun.m_AudioSources, s => Assert.True(s!.IsPlaying));
        Assert.Equal(1f, gun.m_AudioSources[2]!.SpatialBlend);

        // Three busy voices: a fourth is added and used.
        gun.Play(shot, 1f, 0.9f, -1f);
        Assert.Equal(4, gun.m_AudioSources.Length);
        Assert.Equal(0.9f, gun.m_AudioSources[3]!.Pitch);
        // The cursor has wrapped past the new last voice, so the next search begins at voice 0.
        Assert.Equal(0, gun.m_CurrentSourceIndex);

        // Once the first voices end, they are reused before the array grows again.
        test.Engine.RunFrames(11, 0.1f);
        gun.Play(shot, 1f, 1f, -1f);
        Assert.Equal(4, gun.m_AudioSources.Length);
        Assert.Equal(1, gun.m_CurrentSourceIndex);

        // A null clip returns without using a voice or moving the cursor.
        gun.Play(null, 1f, 1f, -1f);
        Assert.Equal(1, gun.m_CurrentSourceIndex);
    }

    [Fact]
    public void Fixed_layers_play_at_the_cursor_busy_or_not()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var gun = new SceneObject("Gun").AddComponent<vx_LayeredAudioSource>();
        gun.increaseLayersOnDemand = false;
        // Two empty slots: a source is created when its slot is first used.
        gun.m_AudioSources = new AudioSource?[2];
        var shot = Clip("shot", 1f);
        // Five plays over two slots leave the cursor at 5 mod 2 = 1. The third play and later ones
        // cut a busy voice instead of adding one.
        for (var i = 0; i < 5; i++)
            gun.Play(shot, 1f, 1f, -1f);
        Assert.Equal(2, gun.m_AudioSources.Length);
        Assert.Equal(1, gun.m_CurrentSourceIndex);
        Assert.Equal(2, gun.SceneObject.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void Random_player_picks_one_of_its_clips_within_the_pitch_range()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var o = new SceneObject("Crowd");
        o.SetActive(false);
        var player = o.AddComponent<vx_AudioRandomPlayer>();
        player.clips = [Clip("a", 1f), Clip("b", 1f), Clip("c", 1f)];
        player.randomPitch = true;
        o.SetActive(true);
        var source = o.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);

        // The choice is random, so repeated draws check only the bounds: a clip from the list and
        // a pitch within the range.
        for (var i = 0; i < 20; i++)
        {
            player.PlayRandom();
            Assert.Contains(source.Clip, player.clips);
            Assert.InRange(source.Pitch, 0.94f, 1.12f);
        }

        // Without clips the player does not even add an AudioSource.
        var silent = new SceneObject("Silent").AddComponent<vx_AudioRandomPlayer>();
        Assert.Null(silent.GetComponent<AudioSource>());
    }

    [Fact]
    public void Fader_starts_silent_waits_its_delay_then_follows_its_curve()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var o = new SceneObject("Ambience");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Clip("wind", 10f);
        // Starts loud on purpose, so that the 0 seen after activation must come from the fader.
        source.Volume = 1f;
        var fader = o.AddComponent<vx_AudioFader>();
        fader.ASource = source;
        fader.Delay = 0.5f;
        fader.TargetVolume = 0.6f;
        fader.FadeInCurve = Curve.Linear(0f, 0f, 1f, 1f);
        o.SetActive(true);

        Assert.Equal(0f, source.Volume);
        // 0.4 s is still within the 0.5 s delay.
        test.Engine.RunFrames(4, 0.1f);
        Assert.False(source.IsPlaying);
        // The delay ends in frame 5, whose step already moves the fade on by one frame.
        test.Engine.RunFrames(1, 0.1f);
        Assert.True(source.IsPlaying);
        // Together with the step in frame 5 this makes 0.5 s of fading; the linear curve gives
        // 0.5, times the target 0.6 is 0.3.
        test.Engine.RunFrames(4, 0.1f);
        Assert.Equal(0.3f, source.Volume, 3);
        // The fade has now had 1.1 s, past the curve's end at 1, and holds at the target.
        test.Engine.RunFrames(6, 0.1f);
        Assert.Equal(0.6f, source.Volume, 3);
    }
}
