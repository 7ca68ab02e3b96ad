using System.Collections;
using Korvane.Platform;

/// <summary>Fades a source in from silence along a curve when enabled, after an optional delay.</summary>
public class vx_AudioFader : Component
{
    public float TargetVolume = 1f;
    public float Delay;
    public bool FadeInOnStart = true;
    public float FadeDutation = 1f;
    public Curve FadeInCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public AudioSource? ASource;

    private Routine? m_fade;

    protected override void OnEnabled()
    {
        if (FadeInOnStart)
            FadeIn();
    }

    public void FadeIn()
    {
        if (!ASource.IsAlive())
            ASource = GetComponent<AudioSource>();
        if (!ASource.IsAlive())
            return;
        StopRoutine(m_fade);
        m_fade = StartRoutine(Fading(ASource!));
    }

    // The volume at each step is the target scaled by the curve at the elapsed fraction.
    private IEnumerator Fading(AudioSource source)
    {
        source.Volume = 0f;
        if (Delay > 0f)
            yield return new WaitSeconds(Delay);
        source.Play();
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / FadeDutation;
            source.Volume = FadeInCurve.Evaluate(GameMath.Clamp01(t)) * TargetVolume;
            yield return null;
        }
    }
}
