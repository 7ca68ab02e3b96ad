using System.Collections;
using Korvane.Platform;

/// <summary>
/// Fades a particle effect's emission (and its looping sound) in when it starts and out before it goes, so fire and
/// smoke neither pop in nor cut off: live particles are left to die out before the object is removed.
/// </summary>
public class vx_ParticleFader : Component
{
    /// <summary>Fade the emission in from nothing when the effect starts.</summary>
    public bool StartFadeEmit;

    /// <summary>Fade out and remove the effect <see cref="DestroyTime"/> seconds after it starts.</summary>
    public bool DestroyAfterTime;

    /// <summary>Seconds of a fade.</summary>
    public float fadeDuration = 1f;

    public float DestroyTime = 7f;

    /// <summary>The looping sound that fades with the emission; optional.</summary>
    public AudioSource? audioLoopSource;

    public Action? onBeforeFadeOut;

    private ParticleSystem? _particles;

    /// <summary>The effect's particle system on this object.</summary>
    public ParticleSystem? Particles => _particles.IsAlive() ? _particles : _particles = GetComponent<ParticleSystem>();

    protected override void OnStarted()
    {
        if (DestroyAfterTime)
            Invoke(nameof(DestroyParticles), MathF.Max(0f, DestroyTime - 1f));
        if (StartFadeEmit)
            StartRoutine(FadeIn());
    }

    /// <summary>Fades out and removes the effect.</summary>
    public void DestroyParticles()
    {
        onBeforeFadeOut?.Invoke();
        StartRoutine(FadeOut(true, null));
    }

    /// <summary>Stops a fade under way and fades out; <paramref name="onFinish"/> runs once live particles have died.</summary>
    public void DoFadeOut(bool autoDestroy, Action? onFinish)
    {
        StopAllRoutines();
        StartRoutine(FadeOut(autoDestroy, onFinish));
    }

    public IEnumerator FadeOut(bool autoDestroy, Action? onFinish)
    {
        float rate = Particles?.EmissionRate ?? 0f;
        float volume = audioLoopSource?.Volume ?? 1f;
        float d = 0f;
        while (d < 1f)
        {
            d += Time.DeltaTime / MathF.Max(fadeDuration, 1e-4f);
            float t = GameMath.Clamp01(d);
            SetLevel(GameMath.Lerp(rate, 0f, t), GameMath.Lerp(volume, 0f, t));
            yield return null;
        }
        yield return new WaitSeconds(Particles?.StartLifetime ?? 0f);
        onFinish?.Invoke();
        if (autoDestroy)
            Destroy(SceneObject);
    }

    private IEnumerator FadeIn()
    {
        float rate = Particles?.EmissionRate ?? 0f;
        float volume = audioLoopSource?.Volume ?? 1f;
        SetLevel(0f, 0f);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / MathF.Max(fadeDuration, 1e-4f);
            float level = MathF.Min(t, 1f);
            SetLevel(level * rate, level * volume);
            yield return null;
        }
    }

    private void SetLevel(float rate, float volume)
    {
        if (Particles is { } particles)
            particles.EmissionRate = rate;
        if (audioLoopSource is not null)
            audioLoopSource.Volume = volume;
    }
}
