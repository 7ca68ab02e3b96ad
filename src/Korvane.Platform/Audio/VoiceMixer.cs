namespace Korvane.Platform;

/// <summary>
/// Mixes every playing voice into stereo output. Only so many voices sound at once; the rest, chosen by priority
/// and then loudness, stay timed but silent until a place frees up.
/// </summary>
public sealed class VoiceMixer
{
    private readonly List<Voice> _voices = new();
    private readonly List<Voice> _ranking = new();
    private readonly Comparison<Voice> _byImportance = (a, b) =>
    {
        int c = a.Priority.CompareTo(b.Priority);
        return c != 0 ? c : Math.Max(b.GainLeft, b.GainRight).CompareTo(Math.Max(a.GainLeft, a.GainRight));
    };

    public int MaxAudibleVoices { get; set; } = 32;

    public IReadOnlyList<Voice> Voices => _voices;

    public void Add(Voice voice)
    {
        if (!_voices.Contains(voice)) _voices.Add(voice);
    }

    /// <summary>Drops voices that have finished.</summary>
    public void Collect() => _voices.RemoveAll(v => !v.Playing);

    /// <summary>Picks which voices are audible under <see cref="MaxAudibleVoices"/>.</summary>
    public void AssignAudibility()
    {
        _ranking.Clear();
        foreach (var v in _voices)
            if (v.Playing && !v.Paused) _ranking.Add(v);
        _ranking.Sort(_byImportance);
        for (int i = 0; i < _ranking.Count; i++) _ranking[i].Audible = i < MaxAudibleVoices;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without output (no audio device).</summary>
    public void Advance(double seconds)
    {
        foreach (var v in _voices) v.Advance(seconds);
        Collect();
    }

    /// <summary>Fills an interleaved stereo buffer with the mix and moves every voice on by its length.</summary>
    public void Render(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        foreach (var v in _voices) v.RenderInto(stereo, outputRate);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
        Collect();
    }

    // Loud moments (several shots and an explosion) are squeezed instead of wrapping around.
    private static float SoftClip(float x)
    {
        float a = Math.Abs(x);
        if (a < 0.8f) return x;
        return MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
    }
}
