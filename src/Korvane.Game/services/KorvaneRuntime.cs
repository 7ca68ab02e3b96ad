using System.Collections;
using System.Globalization;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Services;

/// <summary>
/// The one runtime host of an engine: a component on the object "Korvane Runtime", kept across every scene load,
/// that owns the game's services (configuration, settings, account, connection, wallet with rewarded advertisements,
/// store prompts and music). <see cref="Ensure"/> makes it the first time a screen needs the services and hands out the
/// same host after that. It routes all game audio into the configuration's mixer groups and mutes the listener while
/// a rewarded advertisement shows. The host is published only once every service exists: a service that cannot be
/// made leaves no host behind and fails <see cref="Ensure"/> with a <see cref="KorvaneRuntimeException"/> the screen
/// shows. Main thread only.
/// </summary>
[ExecutionOrder(ExecutionRanks.RuntimeHost)]
public sealed class KorvaneRuntime : Component
{
    public const string ObjectName = "Korvane Runtime";
    public const string MusicParameter = "Music";
    public const string SoundFxParameter = "SoundFX";
    public const float AudioScanSeconds = 1f;

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    private readonly List<SceneObject> _audioRoots = [];
    private readonly List<AudioSource> _audioSources = [];
    private AudioMixerGroup? _previousNativeOutput;
    private AudioMixer? _nativeMixer;
    private bool _routingInstalled;
    private float _nextAudioScan;
    private bool _scannedOnce;

    /// <summary>The living host of the current engine; none before <see cref="Ensure"/> made one.</summary>
    public static KorvaneRuntime? Instance => Engine.CurrentOrNull is { } engine && State.For(engine).Host is { } host && host.IsAlive() ? host : null;

    public MainMenuConfiguration Config { get; private set; } = new();

    public KorvaneSettingsService Settings { get; private set; } = null!;

    public PlayerAccountService Account { get; private set; } = null!;

    public RelayConnectionService Network { get; private set; } = null!;

    public MobileCommerceService Commerce { get; private set; } = null!;

    public GooglePlayLifecycle GooglePlay { get; private set; } = null!;

    public KorvaneMusicController Music { get; private set; } = null!;

    /// <summary>Set once the start-up routine has finished.</summary>
    public bool IsInitialized { get; private set; }

    private PlayerExperienceSession? _experience;

    /// <summary>The experience session of the match <paramref name="matchId"/>: the host's one while it belongs to that
    /// match, else a new one that replaces it.</summary>
    public PlayerExperienceSession ExperienceSession(string matchId)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        if (_experience is null || !string.Equals(_experience.MatchId, matchId, StringComparison.Ordinal))
            _experience = new PlayerExperienceSession(matchId);
        return _experience;
    }

    /// <summary>
    /// The living host, else a new one made with <paramref name="config"/>, the account file at
    /// <paramref name="accountStoragePath"/> (none: the profile's) and, when <paramref name="connectOnStart"/>, a
    /// connection once started. A living host ignores the arguments. When a service cannot be made (an account file
    /// that cannot be read), everything made so far is destroyed and <see cref="KorvaneRuntimeException"/> says why;
    /// the next call tries again.
    /// </summary>
    public static KorvaneRuntime Ensure(MainMenuConfiguration config, string? accountStoragePath, bool connectOnStart)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Instance is { } living)
            return living;
        var root = new SceneObject(ObjectName);
        KeepAcrossLoads(root);
        var host = root.AddComponent<KorvaneRuntime>();
        try
        {
            host.Build(config, accountStoragePath, connectOnStart);
        }
        catch (Exception e)
        {
            // Whatever failed, no part of the host outlives it: the next call starts from nothing.
            Log.Error(e, LogCategory.Game, "The game's services could not start.");
            host._failed = true;
            DestroyImmediate(root);
            if (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
                throw new KorvaneRuntimeException(e.Message, e);
            throw;
        }
        State.Value.Host = host;
        return host;
    }

    /// <summary>Forgets the host of an earlier start in the same engine.</summary>
    public static void ResetStatics() => State.Value.Host = null;

    /// <summary>−80 dB at or below silence, else the volume in decibels.</summary>
    public static float Decibels(float volume) => volume <= 0f ? -80f : 20f * MathF.Log10(volume);

    private bool _failed;

    private void Build(MainMenuConfiguration config, string? accountStoragePath, bool connectOnStart)
    {
        Config = config;
        Music = AddComponent<KorvaneMusicController>();
        Music.Initialize(config);
        Account = new PlayerAccountService(accountStoragePath);
        GooglePlay = AddComponent<GooglePlayLifecycle>();
        GooglePlay.Initialize(Account, new LocalAppStore());
        Settings = new KorvaneSettingsService(Engine);
        Network = AddComponent<RelayConnectionService>();
        Network.Initialize(config, Settings, Account);
        Commerce = AddComponent<MobileCommerceService>();
        Commerce.Initialize(config, Account);
        Settings.Changed += ApplyAudio;
        Settings.ApplyRuntime();
        StartRoutine(Startup(connectOnStart));
    }

    private IEnumerator Startup(bool connectOnStart)
    {
        yield return null;
        Settings.InitializeLocale();
        ApplyAudio();
        if (connectOnStart)
            Network.Connect();
        Commerce.Refresh();
        IsInitialized = true;
    }

    protected override void OnFrame()
    {
        if (Settings is null)
            return;
        float now = Time.UnscaledTime;
        if (_scannedOnce && now < _nextAudioScan)
            return;
        _scannedOnce = true;
        _nextAudioScan = now + AudioScanSeconds;
        ScanAudio();
    }

    protected override void OnLateFrame() => ApplyListenerAudio();

    protected override void OnAppQuit() => RestoreAudioRouting();

    protected override void OnDestroyed()
    {
        if (_failed || State.For(Engine).Host != this)
            return;
        if (Settings is not null)
            Settings.Changed -= ApplyAudio;
        RestoreAudioRouting();
        State.For(Engine).Host = null;
    }

    private void ApplyAudio()
    {
        if (Config.audioMixer is not { } mixer)
            return;
        mixer.SetFloat(MusicParameter, Decibels(Settings.Current.music));
        mixer.SetFloat(SoundFxParameter, Decibels(Settings.Current.soundFx));
        vx_VEKT.MusicVolume = 1f;
        EnsureNativeRouting();
        ScanAudio();
    }

    private void ApplyListenerAudio()
    {
        if (Settings is null)
            return;
        bool showing = Commerce is not null && Commerce.Ads is { Showing: true };
        bool pause = showing || Settings.Current.audioMuted;
        float volume = showing ? 0f : Settings.Current.master;
        bool samePause = AudioListener.Pause == pause;
        bool sameVolume = Approximately(AudioListener.Volume, volume);
        if (!samePause)
            AudioListener.Pause = pause;
        if (!sameVolume)
            AudioListener.Volume = volume;
        if (!samePause || !sameVolume)
        {
            RewardServerDiagnostics.Log(string.Create(CultureInfo.InvariantCulture,
                $"event=audio showing={(showing ? "True" : "False")} paused={(pause ? "True" : "False")} volume={volume}"));
        }
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private void EnsureNativeRouting()
    {
        if (Config.soundFxGroup is not { } effects || vx_GlobalReferences.I?.VEKTAudioMixer is not { } mixer)
            return;
        if (mixer != _nativeMixer)
        {
            if (_nativeMixer is not null && _routingInstalled)
                _nativeMixer.OutputAudioMixerGroup = _previousNativeOutput;
            _nativeMixer = mixer;
            _previousNativeOutput = mixer.OutputAudioMixerGroup;
            _routingInstalled = true;
        }
        if (mixer.OutputAudioMixerGroup != effects)
            mixer.OutputAudioMixerGroup = effects;
    }

    private void ScanAudio()
    {
        EnsureNativeRouting();
        AudioSource? music = null;
        if (vx_AudioController.Instance is { } controller)
        {
            controller.MaxBackgroundVolume = 1f;
            if (controller.backgroundSource.IsAlive())
            {
                music = controller.backgroundSource;
                music!.OutputAudioMixerGroup = Config.musicGroup;
            }
        }
        SceneManager scenes = Engine.Scenes;
        for (int i = 0; i < scenes.SceneCount; i++)
            RouteScene(scenes.GetSceneAt(i), music);
        RouteScene(scenes.PersistentScene, music);
        _audioRoots.Clear();
        _audioSources.Clear();
    }

    private void RouteScene(Scene scene, AudioSource? music)
    {
        if (!scene.IsValid || !scene.IsLoaded || Config.soundFxGroup is not { } effects)
            return;
        if (_audioRoots.Capacity < scene.RootCount + 1)
            _audioRoots.Capacity = scene.RootCount + 1;
        scene.GetRootObjects(_audioRoots);
        foreach (SceneObject root in _audioRoots)
        {
            if (!root.IsAlive())
                continue;
            root.GetComponentsInChildren(true, _audioSources);
            foreach (AudioSource source in _audioSources)
            {
                if (source.IsAlive() && source != music && source.OutputAudioMixerGroup is null)
                    source.OutputAudioMixerGroup = effects;
            }
            _audioSources.Clear();
        }
        _audioRoots.Clear();
    }

    private void RestoreAudioRouting()
    {
        if (_nativeMixer is not null && _routingInstalled)
            _nativeMixer.OutputAudioMixerGroup = _previousNativeOutput;
        _routingInstalled = false;
    }

    private sealed class Holder
    {
        public KorvaneRuntime? Host { get; set; }
    }
}
