using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Runs the sound of one engine in the late stage: mixer snapshot transitions move on, each source's voices get
/// their gains for the listener, the most important voices are made audible, and then the device pulls the mix.
/// Without a device (headless, or none could be opened) voices are moved on by the frame time, so a sound still
/// stops playing after its length.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioMixer> mixers = new();

    public AudioSystem(IAudioOutput? output = null) => Output = output;

    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());

    public IAudioOutput? Output { get; set; }
    public VoiceMixer Mixer { get; } = new();

    public bool ListenerPaused { get; set; }
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>True when sound reaches a device.</summary>
    public bool Audible => Output is { IsAvailable: true };

    public IReadOnlyList<AudioSource> Sources => sources;
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Makes the system move this mixer's snapshot transitions on each frame.</summary>
    public void Track(AudioMixer mixer)
    {
        if (!mixers.Contains(mixer)) mixers.Add(mixer);
    }

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void Add(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void Remove(AudioListener l) => listeners.Remove(l);

    protected internal override void LateStage()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        foreach (var m in mixers) m.Update(dt);

        var ears = (Position: Vector3.Zero, Rotation: Quaternion.Identity);
        foreach (var l in listeners)
        {
            if (!l.IsActiveAndEnabled) continue;
            ears = l.Pose;
            break;
        }
        for (int i = 0; i < sources.Count; i++)
            sources[i].UpdateVoices(ears.Position, ears.Rotation, ListenerPaused, ListenerVolume);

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
