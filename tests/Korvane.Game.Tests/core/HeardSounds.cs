using Korvane.Platform;

namespace Korvane.Game.Tests.Core;

/// <summary>The clips that start on the current engine, with the game time each was first heard, found by looking at
/// its playing voices whenever <see cref="Listen"/> is called (every step of a test).</summary>
public sealed class HeardSounds
{
    private readonly HashSet<Voice> _seen = new(ReferenceEqualityComparer.Instance);

    public List<(AudioClip Clip, float At)> Started { get; } = new();

    public void Listen()
    {
        Engine engine = Engine.Current;
        foreach (Voice voice in AudioSystem.Of(engine).Mixer.Voices)
        {
            if (_seen.Add(voice))
                Started.Add((voice.Clip, engine.Time.TimeSinceStart));
        }
    }

    /// <summary>The times <paramref name="clip"/> started, in order.</summary>
    public float[] TimesOf(AudioClip? clip) => [.. Started.Where(s => ReferenceEquals(s.Clip, clip)).Select(s => s.At)];

    public bool Heard(AudioClip? clip) => Started.Exists(s => ReferenceEquals(s.Clip, clip));

    public bool HeardAny(IEnumerable<AudioClip> clips) => clips.Any(Heard);
}
