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
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private int _priority = 128;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _spread;
    [NonSerialized] private Voice? _main;
    [NonSerialized] private readonly List<Voice> _oneShots = new();
    [NonSerialized] private readonly List<(Voice Voice, float Scale)> _shotScales = new();
    [NonSerialized] private float _startTime;
    [NonSerialized] private bool _paused;

    public AudioClip? Clip { get; set; }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch, −3 to 3; negative plays backwards.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, -3f, 3f); }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0: heard the same everywhere (2D); 1: fully positional (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Left (−1) to right (1) placement of the 2D part of the sound.</summary>
    public float PanStereo { get => _panStereo; set => _panStereo = Math.Clamp(value, -1f, 1f); }

    /// <summary>0 most important to 256 least; important voices keep sounding when too many play.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    public float MinDistance { get => _minDistance; set => _minDistance = Math.Max(0f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(0f, value); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Degrees 0..360 over which a positional sound is spread; 360 removes positional panning.</summary>
    public float Spread { get => _spread; set => _spread = Math.Clamp(value, 0f, 360f); }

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
            if (_main is { Playing: true }) return true;
            foreach (var v in _oneShots) if (v.Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; setting it while stopped sets where the next play starts.</summary>
    public float Time
    {
        get => _main is { Playing: true } ? _main.Time : _startTime;
        set
        {
            float t = Math.Max(0f, value);
            if (_main is { Playing: true } && Clip is not null) _main.Position = Math.Min(t, Clip.Length) * _main.Clip.Frequency;
            else _startTime = t;
        }
    }

    public int TimeSamples
    {
        get => _main is { Playing: true } ? (int)_main.Position : (int)(_startTime * (Clip?.Frequency ?? 0));
        set => Time = Clip is null ? 0 : (float)value / Clip.Frequency;
    }

    public void Play() => Start(0);

    public void PlayDelayed(float delaySeconds) => Start(Math.Max(0f, delaySeconds));

    /// <summary>Plays <paramref name="clip"/> over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var v = new Voice(clip, _pitch, false);
        _oneShots.Add(v);
        _shotScales.Add((v, Math.Max(0f, volumeScale)));
        Audio.Mixer.Add(v);
        _paused = false;
    }

    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
        _shotScales.Clear();
        _paused = false;
    }

    public void Pause() => _paused = true;
    public void UnPause() => _paused = false;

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
        _main?.Stop();
        _main = new Voice(Clip, _pitch, Loop, delay);
        if (_startTime > 0)
        {
            double at = Math.Min(_startTime, Clip.Length) * Clip.Frequency;
            _main.Position = _pitch < 0 ? Math.Max(0, Clip.Samples - at) : at;
            _startTime = 0;
        }
        _paused = false;
        Audio.Mixer.Add(_main);
    }

    /// <summary>Sets the gains, pitch and pause of this source's voices for the listener's pose.</summary>
    internal void UpdateVoices(Vector3 earPosition, Quaternion earRotation, bool listenerPaused, float listenerVolume)
    {
        if (_main is { Playing: false }) _main = null;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Playing) continue;
            _oneShots.RemoveAt(i);
            _shotScales.RemoveAt(i);
        }
        if (_main is null && _oneShots.Count == 0) return;

        float gain = Mute ? 0f : _volume;
        if (OutputAudioMixerGroup is { } group) gain *= group.EffectiveGain();
        if (!IgnoreListenerVolume) gain *= listenerVolume;

        float pan = _panStereo;
        if (_spatialBlend > 0f)
        {
            var toSource = Transform.Position - earPosition;
            float distance = toSource.Length();
            gain *= GameMath.Lerp(1f, AudioMath.Rolloff(RolloffMode, distance, _minDistance, _maxDistance), _spatialBlend);
            var local = Vector3.Transform(toSource, Quaternion.Inverse(earRotation));
            float positional = AudioMath.PanFromDirection(local) * (1f - _spread / 360f);
            pan = GameMath.Lerp(_panStereo, positional, _spatialBlend);
        }
        var (left, right) = AudioMath.PanGains(pan);
        bool hold = _paused || (listenerPaused && !IgnoreListenerPause);

        if (_main is not null) Configure(_main, gain, left, right, hold, Loop);
        for (int i = 0; i < _oneShots.Count; i++) Configure(_oneShots[i], gain * _shotScales[i].Scale, left, right, hold, false);
    }

    private void Configure(Voice v, float gain, float left, float right, bool hold, bool loop)
    {
        v.GainLeft = gain * left;
        v.GainRight = gain * right;
        v.Paused = hold;
        v.Pitch = _pitch;
        v.Loop = loop;
        v.Priority = _priority;
    }
}
