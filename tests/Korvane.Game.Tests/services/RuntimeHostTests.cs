/*
 * Checks how the runtime host is created, shared and torn down, and how it passes settings on to
 * the audio system. The constructor runs the startup step that must precede the first scene, on an
 * engine made without registered assets. Tests then call KorvaneRuntime.Ensure inside the engine
 * with an account path in its data directory, and step frames so that work left for later frames
 * can happen.
 */
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class RuntimeHostTests : IDisposable
{
    private readonly HeadlessEngine _game = new(registerAssets: false);

    public RuntimeHostTests() => KorvaneStartup.BeforeFirstScene(_game.Engine);

    public void Dispose() => _game.Dispose();

    private string AccountPath => Path.Combine(_game.DataDirectory, PlayerAccountService.FileName);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _game.Step(0.02f);
    }

    [Fact]
    public void Ensure_makes_one_host_with_every_service_and_hands_out_the_same_one_after()
    {
        var config = MainMenuConfiguration.Shipped();
        KorvaneRuntime host = _game.In(() => KorvaneRuntime.Ensure(config, AccountPath, connectOnStart: false));
        // The steps let the new components run their first frames, so that the offline state below
        // is a settled one.
        Frames(3);

        _game.Do(() =>
        {
            Assert.Same(host, KorvaneRuntime.Instance);
            Assert.Same(config, host.Config);
            Assert.True(host.IsInitialized);
            Assert.Equal(KorvaneRuntime.ObjectName, host.SceneObject.Name);
            Assert.Equal(SceneManager.PersistentSceneName, host.SceneObject.Scene.Name);
            // The component services live on the host's own object.
            Assert.All(new Component[] { host.Music, host.GooglePlay, host.Network, host.Commerce }, c => Assert.Same(host.SceneObject, c.SceneObject));
            Assert.NotNull(host.Settings);
            Assert.Equal(AccountPath, host.Account.Store.MainPath);
            // Made without connecting, as the in-match screen started alone makes it.
            Assert.Equal(MenuNetworkState.Offline, host.Network.State);

            // A different configuration, path and connect flag are passed on purpose: once a host
            // exists, Ensure returns it and ignores its arguments.
            var other = MainMenuConfiguration.Shipped();
            Assert.Same(host, KorvaneRuntime.Ensure(other, Path.Combine(_game.DataDirectory, "elsewhere.json"), connectOnStart: true));
            Assert.Same(config, host.Config);
        });
        Frames(3);
        Assert.Equal(MenuNetworkState.Offline, host.Network.State);
        // No account file at the second path shows that the later call did not open another store.
        Assert.False(File.Exists(Path.Combine(_game.DataDirectory, "elsewhere.json")));
    }

    [Fact]
    public void An_account_that_cannot_be_read_leaves_no_half_built_host_and_the_next_try_can_succeed()
    {
        // Both the account and its backup must be unreadable, otherwise the backup could still
        // supply a snapshot.
        File.WriteAllText(AccountPath, "{ not json");
        File.WriteAllText(AccountPath + ".backup", "{ nor this");
        var config = MainMenuConfiguration.Shipped();

        var failure = _game.In(() => Assert.Throws<KorvaneRuntimeException>(() => KorvaneRuntime.Ensure(config, AccountPath, connectOnStart: true)));
        // Stepping frames gives objects marked for destruction time to disappear before the search
        // for leftovers.
        Frames(2);

        Assert.Equal(PlayerAccountService.NoSnapshotMessage, failure.Message);
        _game.Do(() =>
        {
            Assert.Null(KorvaneRuntime.Instance);
            Assert.Null(SceneObject.Find(KorvaneRuntime.ObjectName));
            // Inactive objects are included, since a host that was only switched off would
            // otherwise go unnoticed.
            Assert.Null(EngineObject.FindFirst<KorvaneMusicController>(includeInactive: true));
            Assert.Null(EngineObject.FindFirst<RelayConnectionService>(includeInactive: true));
        });
        // The broken files must survive the failure unchanged, so that the player's data is not
        // overwritten by an empty account.
        Assert.Equal("{ not json", File.ReadAllText(AccountPath));
        Assert.Equal("{ nor this", File.ReadAllText(AccountPath + ".backup"));

        // Missing files are not an error, unlike unreadable ones: with both gone, Ensure succeeds.
        File.Delete(AccountPath);
        File.Delete(AccountPath + ".backup");
        KorvaneRuntime host = _game.In(() => KorvaneRuntime.Ensure(config, AccountPath, connectOnStart: false));
        Assert.Same(host, _game.In(() => KorvaneRuntime.Instance));
    }

    [Fact]
    public void Without_a_networking_service_a_connection_is_reported_as_failed()
    {
        KorvaneRuntime host = _game.In(() => KorvaneRuntime.Ensure(MainMenuConfiguration.Shipped(), AccountPath, connectOnStart: true));
        var failures = new List<string>();
        // Subscribing after Ensure is early enough because the failure is reported only in a later
        // frame.
        _game.Do(() => host.Network.Failed += failures.Add);
        Frames(3);

        Assert.Equal(MenuNetworkState.Failed, host.Network.State);
        Assert.Equal([RelayConnectionService.ConnectionError], failures);
        Assert.True(host.IsInitialized);
    }

    /// <summary>
    /// The values follow 20 * log10(volume), so 0.1 gives -20. Zero and negative volumes have no
    /// usable logarithm and are held at -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    public void Volumes_become_decibels(float volume, float decibels) =>
        Assert.Equal(decibels, KorvaneRuntime.Decibels(volume), 3);

    [Fact]
    public void Settings_set_the_mixer_and_the_listener_and_sources_without_a_group_play_as_sound_effects()
    {
        MainMenuConfiguration config = MainMenuConfiguration.Shipped();
        KorvaneRuntime host = _game.In(() => KorvaneRuntime.Ensure(config, AccountPath, connectOnStart: false));
        Frames(2);
        (AudioSource loose, AudioSource grouped, AudioMixerGroup own) = _game.In(() =>
        {
            var group = new AudioMixer("Other").AddGroup("Voice");
            var a = new SceneObject("Loose").AddComponent<AudioSource>();
            var b = new SceneObject("Grouped").AddComponent<AudioSource>();
            b.OutputAudioMixerGroup = group;
            // The settings are changed on a copy and handed back through Apply, which is the step
            // that passes them on.
            var settings = host.Settings.Current.Copy();
            (settings.music, settings.soundFx, settings.master, settings.audioMuted) = (0f, 1f, 0.5f, true);
            host.Settings.Apply(settings);
            return (a, b, group);
        });
        // Sixty steps of 0.02 make 1.2 seconds, time for the host to find sources that were
        // created after it.
        Frames(60);

        _game.Do(() =>
        {
            Assert.True(config.audioMixer!.GetFloat(KorvaneRuntime.MusicParameter, out float music));
            Assert.True(config.audioMixer.GetFloat(KorvaneRuntime.SoundFxParameter, out float effects));
            Assert.Equal((-80f, 0f), (music, effects));
            Assert.Same(config.soundFxGroup, loose.OutputAudioMixerGroup);
            // Only sources without a group are moved; one that already has its own must keep it.
            Assert.Same(own, grouped.OutputAudioMixerGroup);
            Assert.Same(config.musicGroup, host.Music.MenuSource!.OutputAudioMixerGroup);
            Assert.Equal((true, 0.5f), (AudioListener.Pause, AudioListener.Volume));
            // The music setting is 0, yet this level stays at 1: with a host present the mixer
            // carries the music volume, so it is not applied twice.
            Assert.Equal(1f, vx_VEKT.MusicVolume);
        });
    }
}
