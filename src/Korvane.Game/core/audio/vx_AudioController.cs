using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The scene's audio: named clips and clips at a point through the pool of instances, and the looping background
/// music with fades. The static forms do nothing (or give none) when the scene has no controller.
/// </summary>
public class vx_AudioController : Component
{
    private const float StopFadeDuration = 0.5f;

    private static readonly EngineLocal<Cache> Cached = new(() => new Cache());

    private sealed class Cache
    {
        public vx_AudioController? Instance;
    }

    public vx_VirtualAudioController audioController = new();
    public float maxWeaponDistance = 75f;
    public float maxExplosionDistance = 100f;
    public float maxFootstepDistance = 30f;
    public AudioRolloffMode audioRolloffMode = AudioRolloffMode.Logarithmic;
    public AudioClip? BackgroundClip;
    public float MaxBackgroundVolume = 0.3f;
    public float backgroundFadeDuration = 1f;
    public AudioSource? backgroundSource;

    private Routine? m_fade;

    /// <summary>The controller in the loaded scenes, found on first use and cached.</summary>
    public static vx_AudioController? Instance
    {
        get
        {
            var cache = Cached.Value;
            if (!cache.Instance.IsAlive())
                cache.Instance = EngineObject.FindFirst<vx_AudioController>();
            return cache.Instance;
        }
    }

    /// <summary>The music source's volume, when it exists.</summary>
    public float BackgroundVolume
    {
        set
        {
            if (backgroundSource.IsAlive())
                backgroundSource!.Volume = value;
        }
    }

    public static vx_AudioInstance? PlayClip(string clipName) => Instance?.audioController.PlayClip(clipName);

    public static vx_AudioInstance? PlayClipAtPoint(string clipName, Vector3 position) =>
        Instance?.audioController.PlayClipAtPoint(clipName, position);

    public static vx_AudioInstance? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, float spatial) =>
        Instance?.audioController.PlayClipAtPoint(clip, position, volume, spatial);

    /// <summary>The pool's next instance, for callers that configure and start it themselves.</summary>
    public static vx_AudioInstance? GetAudioInstance() => Instance?.audioController.GetAudioInstance(true);

    protected override void OnEnabled() => MaxBackgroundVolume = vx_VEKT.MusicVolume;

    protected override void OnStarted() => audioController.Initialized(Transform);

    /// <summary>
    /// Starts the music with a fade up from silence; while it already plays, only <paramref name="fromStart"/>
    /// restarts it.
    /// </summary>
    public void PlayBackground(bool fromStart)
    {
        if (!fromStart && backgroundSource.IsAlive() && backgroundSource!.IsPlaying)
            return;
        if (BackgroundClip == null)
            return;
        if (!backgroundSource.IsAlive())
        {
            backgroundSource = SceneObject.AddComponent<AudioSource>();
            backgroundSource.PlayOnAwake = false;
        }

        backgroundSource!.Clip = BackgroundClip;
        backgroundSource.Volume = 0f;
        backgroundSource.Loop = true;
        StartFade(Fade(backgroundSource, MaxBackgroundVolume, backgroundFadeDuration, up: true));
    }

    /// <summary>Fades the music down to silence; the source keeps playing.</summary>
    public void StopBackground()
    {
        if (backgroundSource.IsAlive())
            StartFade(Fade(backgroundSource!, 0f, StopFadeDuration, up: false));
    }

    public void ForceStopAllFades()
    {
        StopRoutine(m_fade);
        m_fade = null;
    }

    // One fade at a time: a fade started while another runs takes over, so a stop cannot be undone by a fade-up
    // that finishes after it.
    private void StartFade(IEnumerator fade)
    {
        ForceStopAllFades();
        m_fade = StartRoutine(fade);
    }

    private static IEnumerator Fade(AudioSource source, float target, float duration, bool up)
    {
        if (up)
            source.Play();
        var start = source.Volume;
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / duration;
            if (source.IsAlive())
                source.Volume = start + (target - start) * GameMath.Clamp01(t);
            yield return null;
        }
    }
}
