using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Runs the sound of one engine in the late stage: mixer snapshot transitions move on, each source's voices get
/// their gains for the listener, the most important voices are made audible, and then the device pulls the mix.
/// Without a device (headless, or none could be opened) voices are moved on by the frame time, so a sound still
/// stops playing after its length.
/// </summary>
[ExecutionOrder(SystemOrder.Audio)]
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioMixer> _mixers = new();

    public AudioSystem(IAudioOutput? output = null) => Output = output;

    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());

    public IAudioOutput? Output { get; set; }
    public VoiceMixer Mixer { get; } = new();

    public bool ListenerPaused { get; set; }
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>True when sound reaches a device.</summary>
    public bool Audible => Output is { IsAvailable: true };

    public IReadOnlyList<AudioSource> Sources => _sources;
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Makes the system move this mixer's snapshot transitions on each frame.</summary>
    public void Track(AudioMixer mixer)
    {
        if (!_mixers.Contains(mixer)) _mixers.Add(mixer);
    }

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void Add(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void Remove(AudioListener l) => _listeners.Remove(l);

    protected internal override void LateStage()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        foreach (var m in _mixers) m.Update(dt);

        var ears = (Position: Vector3.Zero, Rotation: Quaternion.Identity);
        foreach (var l in _listeners)
        {
            if (!l.IsActiveAndEnabled) continue;
            ears = l.Pose;
            break;
        }
        for (int i = 0; i < _sources.Count; i++)
            _sources[i].UpdateVoices(ears.Position, ears.Rotation, ListenerPaused, ListenerVolume);

        Mixer.AssignAudibility();
        if (Output is { IsAvailable: true } output) output.Pump(Mixer);
        else Mixer.Advance(dt);
    }

    protected internal override void Shutdown()
    {
        foreach (var v in Mixer.Voices) v.Stop();
        Mixer.Collect();
    }
}
