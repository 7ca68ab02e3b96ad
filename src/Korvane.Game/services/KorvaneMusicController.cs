using System.Collections;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The game's own music on the runtime host's persistent object, so its sources play on across scene loads: a looping
/// menu track, a looping matchmaking track that replaces it during a search (and keeps playing while the match
/// loads), and one victory or defeat track per match. Menu music plays only once the menu has authorised it; the
/// newest request wins and cancels a running fade. Fades run on unscaled time. Missing clips are silent.
/// </summary>
public sealed class KorvaneMusicController : Component
{
    private const float ShortestFade = 0.01f;

    private MainMenuConfiguration _config = new();
    private AudioSource? _menuSource;
    private AudioSource? _matchmakingSource;
    private AudioSource? _resultSource;
    private bool _resultPlayed;
    private Routine? _transition;
    private bool _menuAuthorized;
    private bool _wantMenu;
    private bool _initialized;

    public float MenuVolume => Math.Clamp(_config.musicBaseVolume, 0f, 1f);

    public float MatchmakingVolume => Math.Clamp(_config.musicBaseVolume * _config.matchmakingMusicTrim, 0f, 1f);

    public bool IsMatchmaking => _matchmakingSource is { } source && IsAlive(source) && source.IsPlaying;

    public AudioSource? MenuSource => _menuSource;

    public AudioSource? MatchmakingSource => _matchmakingSource;

    public AudioSource? ResultSource => _resultSource;

    /// <summary>True while a crossfade or the match's fade-out runs.</summary>
    public bool Fading => _transition is { IsDone: false };

    /// <summary>Makes the three sources under this object and listens for the match start. Runs once.</summary>
    public void Initialize(MainMenuConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (_initialized)
            return;
        _initialized = true;
        _config = configuration;
        _menuSource = CreateSource("Menu Music", configuration.menuMusic);
        _matchmakingSource = CreateSource("Matchmaking Music", configuration.matchmakingMusic);
        _resultSource = CreateSource("Match Result Music", null);
        _resultSource.Loop = false;
        _resultSource.IgnoreListenerPause = true;
        foreach (var clip in new[] { configuration.menuMusic, configuration.matchmakingMusic, configuration.victoryMusic, configuration.defeatMusic })
            clip?.LoadAudioData();
        vx_EventHandler.onMatchStart += StopForMatch;
    }

    /// <summary>The menu has loaded and connected: menu music may play, and starts once its clip is loaded.</summary>
    public void StartMenuAfterLoading()
    {
        EndResult();
        Authorize(menu: true);
        _matchmakingSource?.Stop();
        if (_menuSource is not null)
            StartRoutine(PlayWhenLoaded(_menuSource, MenuVolume));
    }

    /// <summary>A search runs: the matchmaking track replaces everything at once, unless it already plays.</summary>
    public void PlayMatchmakingImmediate()
    {
        EndResult();
        if (IsMatchmaking && !Fading)
            return;
        _wantMenu = false;
        CancelTransition();
        _menuSource?.Stop();
        if (_matchmakingSource is null)
            return;
        _matchmakingSource.Stop();
        _matchmakingSource.Volume = MatchmakingVolume;
        if (_matchmakingSource.Clip is not null)
            _matchmakingSource.Play();
    }

    /// <summary>Back to the menu: a crossfade from the matchmaking track, or the menu track started. Nothing before
    /// the menu authorised its music.</summary>
    public void ReturnToMenuWithFade()
    {
        if (!_menuAuthorized)
            return;
        _wantMenu = true;
        if (!IsMatchmaking)
        {
            if (_menuSource is not null && !_menuSource.IsPlaying)
                StartRoutine(PlayWhenLoaded(_menuSource, MenuVolume));
        }
        else if (!Fading)
        {
            _transition = StartRoutine(CrossfadeToMenu());
        }
    }

    /// <summary>The match clock started: everything fades out and menu music is withdrawn until the menu again.</summary>
    public void StopForMatch()
    {
        EndResult();
        Authorize(menu: false);
        if (IsAlive(this) && SceneObject.ActiveInHierarchy)
            _transition = StartRoutine(FadeOutForMatch());
    }

    /// <summary>One victory or defeat track per match, at the menu volume.</summary>
    public void PlayMatchResult(bool winner)
    {
        if (_resultPlayed || _resultSource is null)
            return;
        var clip = winner ? _config.victoryMusic : _config.defeatMusic;
        if (clip is null)
            return;
        Authorize(menu: false);
        _resultPlayed = true;
        _menuSource?.Stop();
        _matchmakingSource?.Stop();
        _resultSource.Clip = clip;
        _resultSource.Volume = MenuVolume;
        _resultSource.Play();
    }

    private void EndResult()
    {
        _resultSource?.Stop();
        _resultPlayed = false;
    }

    // Every request is the newest wish: it settles whether menu music may play and cancels a running fade.
    private void Authorize(bool menu)
    {
        _menuAuthorized = menu;
        _wantMenu = menu;
        CancelTransition();
    }

    public void CancelTransition()
    {
        if (_transition is not null)
            StopRoutine(_transition);
        _transition = null;
    }

    private AudioSource CreateSource(string sourceName, AudioClip? clip)
    {
        var child = new SceneObject(sourceName);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        var source = child.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.SpatialBlend = 0f;
        source.Priority = 64;
        source.Clip = clip;
        source.OutputAudioMixerGroup = _config.musicGroup;
        return source;
    }

    private IEnumerator PlayWhenLoaded(AudioSource source, float volume)
    {
        if (source.Clip is not { } clip)
            yield break;
        while (clip.LoadState == AudioDataLoadState.Loading)
            yield return null;
        if (!_menuAuthorized || !_wantMenu || source != _menuSource || clip.LoadState == AudioDataLoadState.Failed)
            yield break;
        source.Volume = volume;
        if (!source.IsPlaying)
            source.Play();
    }

    private IEnumerator CrossfadeToMenu()
    {
        float duration = Math.Max(ShortestFade, _config.musicCancelFadeSeconds);
        var matchmaking = _matchmakingSource!;
        var menu = _menuSource!;
        float fromMatchmaking = matchmaking.Volume;
        float fromMenu = menu.IsPlaying ? menu.Volume : 0f;
        if (!menu.IsPlaying && menu.Clip is not null)
        {
            menu.Volume = 0f;
            menu.Play();
        }

        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            matchmaking.Volume = fromMatchmaking * (1 - t);
            menu.Volume = fromMenu + t * (MenuVolume - fromMenu);
        }

        matchmaking.Stop();
        matchmaking.Volume = MatchmakingVolume;
        menu.Volume = MenuVolume;
        _transition = null;
    }

    private IEnumerator FadeOutForMatch()
    {
        float duration = Math.Max(ShortestFade, _config.musicMatchStartFadeSeconds);
        var menu = _menuSource!;
        var matchmaking = _matchmakingSource!;
        float fromMenu = menu.Volume;
        float fromMatchmaking = matchmaking.Volume;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            menu.Volume = fromMenu * (1 - t);
            matchmaking.Volume = fromMatchmaking * (1 - t);
        }

        menu.Stop();
        matchmaking.Stop();
        menu.Volume = MenuVolume;
        matchmaking.Volume = MatchmakingVolume;
        _transition = null;
    }

    protected override void OnDestroyed()
    {
        if (_initialized)
            vx_EventHandler.onMatchStart -= StopForMatch;
        base.OnDestroyed();
    }
}
