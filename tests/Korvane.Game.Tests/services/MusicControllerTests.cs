/*
 * Tests the music controller's three sources, for menu, matchmaking and match result, by stepping
 * simulated frames instead of waiting in real time. The constructor builds a mixer, generated
 * clips and a controller on a host object kept across loads. A test issues calls inside the engine
 * through Do, moves time on with Seconds, then reads the sources' volumes and playing flags.
 * Volumes read part-way through a fade pin down its length, so the waits and the expected numbers
 * have to change together.
 */
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class MusicControllerTests : IDisposable
{
    private const float Frame = 0.05f;

    private readonly HeadlessEngine _game = new();
    private readonly MainMenuConfiguration _config;
    private readonly KorvaneMusicController _music;

    public MusicControllerTests()
    {
        var mixer = new AudioMixer("test");
        _config = new MainMenuConfiguration
        {
            musicGroup = mixer.AddGroup("Music"),
            menuMusic = Clip("menu"),
            matchmakingMusic = Clip("search"),
            victoryMusic = Clip("victory"),
            defeatMusic = Clip("defeat"),
        };
        _music = _game.In(() =>
        {
            var host = new SceneObject("Korvane Runtime");
            EngineObject.KeepAcrossLoads(host);
            var music = host.AddComponent<KorvaneMusicController>();
            music.Initialize(_config);
            return music;
        });
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// 48,000 samples on one channel at 48,000 Hz make one second of silence, enough for a source
    /// to count as playing.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[48_000], 1, 48_000);

    private AudioSource Menu => _music.MenuSource!;

    private AudioSource Search => _music.MatchmakingSource!;

    private AudioSource Result => _music.ResultSource!;

    private void Do(Action action) => _game.Do(action);

    private void Seconds(float seconds)
    {
        // Adding 0.05f repeatedly drifts, so the loop stops within 1e-4 of the target; a sum
        // landing just below it would otherwise cost an extra frame. 0.3 seconds comes to six
        // steps.
        for (float t = 0; t < seconds - 1e-4f; t += Frame)
            _game.Step(Frame);
    }

    [Fact]
    public void The_sources_play_two_dimensional_on_the_music_group_and_start_silent()
    {
        foreach (var source in new[] { Menu, Search, Result })
        {
            Assert.Equal((_config.musicGroup, 0f, 64, false, false), (source.OutputAudioMixerGroup, source.SpatialBlend, source.Priority, source.PlayOnAwake, source.IsPlaying));
            Assert.Same(_music.SceneObject.Transform, source.SceneObject.Transform.Parent);
        }
        Assert.True(Menu.Loop && Search.Loop);
        Assert.False(Result.Loop);
        Assert.True(Result.IgnoreListenerPause);
        Assert.Equal((0.45f, 0.342f), (_music.MenuVolume, _music.MatchmakingVolume), new ToleranceComparer());
    }

    /// <summary>
    /// Asking to return to the menu does not start its music by itself; StartMenuAfterLoading has
    /// to give permission first.
    /// </summary>
    [Fact]
    public void Menu_music_waits_for_the_menu_to_allow_it()
    {
        Do(_music.ReturnToMenuWithFade);
        Seconds(0.5f);
        Assert.False(Menu.IsPlaying);
        Do(_music.StartMenuAfterLoading);
        Seconds(0.1f);
        Assert.True(Menu.IsPlaying);
        Assert.Equal(0.45f, Menu.Volume, 3);
    }

    [Fact]
    public void Matchmaking_replaces_the_menu_at_once_and_cancelling_crossfades_back_on_unscaled_time()
    {
        Do(_music.StartMenuAfterLoading);
        Seconds(0.1f);
        Do(_music.PlayMatchmakingImmediate);
        Assert.False(Menu.IsPlaying);
        Assert.True(_music.IsMatchmaking);
        Assert.Equal(0.342f, Search.Volume, 3);

        // With the time scale at zero a fade running on scaled time would never advance, so the
        // progress checked below proves that it uses unscaled time.
        Do(() => Time.TimeScale = 0f);
        Do(_music.ReturnToMenuWithFade);
        Seconds(0.3f);
        Assert.True(_music.Fading);
        // After 0.3 seconds both tracks stand at half their level (0.342 / 2 and 0.45 / 2), which
        // makes the crossfade 0.6 seconds long.
        Assert.Equal(0.171f, Search.Volume, 2);
        Assert.Equal(0.225f, Menu.Volume, 2);
        Seconds(0.4f);
        Assert.False(_music.Fading);
        Assert.False(Search.IsPlaying);
        // The stopped matchmaking source gets its full volume back, so its next start is not
        // silent.
        Assert.Equal((0.45f, 0.342f), (Menu.Volume, Search.Volume), new ToleranceComparer());
    }

    [Fact]
    public void Searching_again_during_the_crossfade_cancels_it_and_restarts_the_matchmaking_track()
    {
        Do(_music.StartMenuAfterLoading);
        Do(_music.PlayMatchmakingImmediate);
        Seconds(0.1f);
        Do(_music.PlayMatchmakingImmediate);
        Assert.True(Search.IsPlaying);
        Assert.False(_music.Fading);

        Do(_music.ReturnToMenuWithFade);
        Seconds(0.3f);
        Do(_music.PlayMatchmakingImmediate);
        Assert.False(_music.Fading);
        Assert.False(Menu.IsPlaying);
        Assert.True(Search.IsPlaying);
        Assert.Equal(0.342f, Search.Volume, 3);
        // Waiting past the crossfade's full length shows that the cancelled fade no longer touches
        // the volume.
        Seconds(1f);
        Assert.Equal(0.342f, Search.Volume, 3);
    }

    [Fact]
    public void The_match_start_fades_everything_out_and_withdraws_the_menu_music()
    {
        Do(_music.StartMenuAfterLoading);
        Do(_music.PlayMatchmakingImmediate);
        Do(vx_EventHandler.CallOnMatchStart);
        // Half volume after 1.5 seconds means a three second fade; the further 1.6 seconds carry
        // it just past the end.
        Seconds(1.5f);
        Assert.Equal(0.171f, Search.Volume, 2);
        Seconds(1.6f);
        Assert.False(Search.IsPlaying || Menu.IsPlaying);
        Assert.Equal((0.45f, 0.342f), (Menu.Volume, Search.Volume), new ToleranceComparer());

        // The match start took back the permission given by StartMenuAfterLoading, so this request
        // stays silent until that method is called again.
        Do(_music.ReturnToMenuWithFade);
        Seconds(0.5f);
        Assert.False(Menu.IsPlaying);
    }

    [Theory]
    [InlineData(true, "victory")]
    [InlineData(false, "defeat")]
    public void One_result_track_plays_per_match_until_the_menu_returns(bool winner, string track)
    {
        Do(() => _music.PlayMatchResult(winner));
        Assert.Equal(track, Result.Clip!.Name);
        Assert.True(Result.IsPlaying);
        // The opposite outcome is passed on purpose: the clip must stay the first one, because a
        // result has already played for this match.
        Do(() => _music.PlayMatchResult(!winner));
        Assert.Equal(track, Result.Clip!.Name);

        Do(_music.StartMenuAfterLoading);
        Seconds(0.1f);
        Assert.False(Result.IsPlaying);
        Assert.True(Menu.IsPlaying);
        // Starting the menu ended the match's result, so the outcome refused above is now accepted
        // and changes the clip.
        Do(() => _music.PlayMatchResult(!winner));
        Assert.NotEqual(track, Result.Clip!.Name);
    }

    [Fact]
    public void Missing_clips_leave_the_controller_silent()
    {
        var silent = _game.In(() =>
        {
            var music = new SceneObject("Silent").AddComponent<KorvaneMusicController>();
            music.Initialize(new MainMenuConfiguration());
            music.StartMenuAfterLoading();
            music.PlayMatchmakingImmediate();
            music.PlayMatchResult(true);
            return music;
        });
        Seconds(0.2f);
        Assert.False(silent.MenuSource!.IsPlaying || silent.MatchmakingSource!.IsPlaying || silent.ResultSource!.IsPlaying);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-3f && Math.Abs(a.Item2 - b.Item2) < 1e-3f;

        /// <summary>
        /// Values that are equal only within the tolerance must not get different hash codes, and a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
