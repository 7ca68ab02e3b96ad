using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Plays clips at the object's position. The main clip plays with <see cref="Play"/> (a new play cuts the old);
/// one-shots overlap it and each other. Volume goes through the output group's chain of decibel volumes and the
/// listener's volume; positional sound (spatial blend 1) gets quieter between the minimum and maximum distance by
/// the roll-off and is panned by where it is around the listener. A disabled source stops.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float panStereo;
    private int priority = 128;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float spread;
    [NonSerialized] private Voice? main;
    [NonSerialized] private readonly List<Voice> oneShots = new();
    [NonSerialized] private readonly List<(Voice Voice, float Scale)> shotScales = new();
    [NonSerialized] private float startTime;
    [NonSerialized] private bool paused;

    public AudioClip? Clip { get; set; }

    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch, −3 to 3; negative plays backwards.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, -3f, 3f); }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0: heard the same everywhere (2D); 1: fully positional (3D).</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Left (−1) to right (1) placement of the 2D part of the sound.</summary>
    public float PanStereo { get => panStereo; set => panStereo = Math.Clamp(value, -1f, 1f); }

    /// <summary>0 most important to 256 least; important voices keep sounding when too many play.</summary>
    public int Priority { get => priority; set => priority = Math.Clamp(value, 0, 256); }

    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0f, value); }
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(0f, value); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Degrees 0..360 over which a positional sound is spread; 360 removes positional panning.</summary>
    public float Spread { get => spread; set => spread = Math.Clamp(value, 0f, 360f); }

    /// <summary>Positional panning is always applied when the spatial blend is above 0; the flag is kept for settings code.</summary>
    public bool Spatialize { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    public bool IgnoreListenerPause { get; set; }
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>True while the main clip or a one-shot plays, a delayed start included.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main is { Playing: true }) return true;
            foreach (var v in oneShots) if (v.Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; setting it while stopped sets where the next play starts.</summary>
    public float Time
    {
        get => main is { Playing: true } ? main.Time : startTime;
        set
        {
            float t = Math.Max(0f, value);
            if (main is { Playing: true } && Clip is not null) main.Position = Math.Min(t, Clip.Length) * main.Clip.Frequency;
            else startTime = t;
        }
    }

    public int TimeSamples
    {
        get => main is { Playing: true } ? (int)main.Position : (int)(startTime * (Clip?.Frequency ?? 0));
        set => Time = Clip is null ? 0 : (float)value / Clip.Frequency;
    }

    public void Play() => Start(0);

    public void PlayDelayed(float delaySeconds) => Start(Math.Max(0f, delaySeconds));

    /// <summary>Plays <paramref name="clip"/> over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var v = new Voice(clip, pitch, false);
        oneShots.Add(v);
        shotScales.Add((v, Math.Max(0f, volumeScale)));
        Audio.Mixer.Add(v);
        paused = false;
    }

    public void Stop()
    {
        main?.Stop();
        main = null;
        foreach (var v in oneShots) v.Stop();
        oneShots.Clear();
        shotScales.Clear();
        paused = false;
    }

    public void Pause() => paused = true;
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once at a point from a temporary object that removes itself when the clip ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.SpatialBlend = 1f;
        s.Play();
        float scale = Math.Max(o.Engine.Time.TimeScale, 0.01f);
        EngineObject.Destroy(o, clip.Length * scale);
        return s;
    }

    protected internal override void OnEnabled()
    {
        Audio.Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Audio.Remove(this);
    }

    private AudioSystem Audio => AudioSystem.Of(Engine);

    private void Start(float delay)
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        main?.Stop();
        main = new Voice(Clip, pitch, Loop, delay);
        if (startTime > 0)
        {
            double at = Math.Min(startTime, Clip.Length) * Clip.Frequency;
            main.Position = pitch < 0 ? Math.Max(0, Clip.Samples - at) : at;
            startTime = 0;
        }
        paused = false;
        Audio.Mixer.Add(main);
    }

    /// <summary>Sets the gains, pitch and pause of this source's voices for the listener's pose.</summary>
    internal void UpdateVoices(Vector3 earPosition, Quaternion earRotation, bool listenerPaused, float listenerVolume)
    {
        if (main is { Playing: false }) main = null;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Playing) continue;
            oneShots.RemoveAt(i);
            shotScales.RemoveAt(i);
        }
        if (main is null && oneShots.Count == 0) return;

        float gain = Mute ? 0f : volume;
        if (OutputAudioMixerGroup is { } group) gain *= group.EffectiveGain();
        if (!IgnoreListenerVolume) gain *= listenerVolume;

        float pan = panStereo;
        if (spatialBlend > 0f)
        {
            var toSource = Transform.Position - earPosition;
            float distance = toSource.Length();
            gain *= GameMath.Lerp(1f, AudioMath.Rolloff(RolloffMode, distance, minDistance, maxDistance), spatialBlend);
            var local = Vector3.Transform(toSource, Quaternion.Inverse(earRotation));
            float positional = AudioMath.PanFromDirection(local) * (1f - spread / 360f);
            pan = GameMath.Lerp(panStereo, positional, spatialBlend);
        }
        var (left, right) = AudioMath.PanGains(pan);
        bool hold = paused || (listenerPaused && !IgnoreListenerPause);

        if (main is not null) Configure(main, gain, left, right, hold, Loop);
        for (int i = 0; i < oneShots.Count; i++) Configure(oneShots[i], gain * shotScales[i].Scale, left, right, hold, false);
    }

    private void Configure(Voice v, float gain, float left, float right, bool hold, bool loop)
    {
        v.GainLeft = gain * left;
        v.GainRight = gain * right;
        v.Paused = hold;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Priority = priority;
    }
}
