/*
 * Synthesises music as raw samples in code. Menu and Match pass Compose a chord table of MIDI
 * notes, a tempo and a level per voice; Compose sizes one float buffer to exactly the length of
 * the progression and walks it twice, first by chord for pad, bass and arpeggio, then by beat for
 * the drums. The Add methods take their start in seconds and add to what the buffer holds, so
 * voices may overlap freely. Scaling has to come last, because it measures the peak of the
 * finished mix.
 */
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Builds the two music loops: a calm menu piece and a driving match piece, each a chord progression with pad,
/// bass, arpeggio and drums. Notes that ring past the end wrap to the start, so the loop has no seam.
/// </summary>
internal static class MusicSynth
{
    private const int Rate = SynthBuffer.Rate;

    /// <summary>
    /// A beat lasts 60 / 96 = 0.625 s, so a chord takes 5 s and the loop 20 s. The zero snare level
    /// also thins the other drums: no kick on odd beats and no hat on the beat.
    /// </summary>
    public static float[] Menu()
    {
        // A minor: Am F C G, two bars each at 96 beats per minute.
        var chords = new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        return Compose(chords, bpm: 96, barsPerChord: 2, pad: 0.22f, bass: 0.3f, arp: 0.09f, kick: 0.25f, snare: 0f, hat: 0.04f, sixteenthBass: false, seed: 11);
    }

    public static float[] Match()
    {
        // E minor: Em C G D, two bars each at 124 beats per minute.
        var chords = new[] { new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 50, 54, 57 } };
        return Compose(chords, bpm: 124, barsPerChord: 2, pad: 0.14f, bass: 0.34f, arp: 0.08f, kick: 0.45f, snare: 0.22f, hat: 0.06f, sixteenthBass: true, seed: 23);
    }

    private static float[] Compose(int[][] chords, float bpm, int barsPerChord, float pad, float bass, float arp,
        float kick, float snare, float hat, bool sixteenthBass, uint seed)
    {
        float beat = 60f / bpm;
        float chordLength = beat * 4 * barsPerChord;
        int total = (int)(chordLength * chords.Length * Rate);
        var mix = new float[total];
        // Used only as a source of noise. The hits share it and draw from it in turn, so adding or
        // reordering hits changes the noise the later ones get.
        var noise = new SynthBuffer(0.001f, seed);

        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * chordLength;
            foreach (int note in chords[c])
                AddNote(mix, start, chordLength, Hz(note), pad, attack: 0.4f, release: 0.5f, bright: 0.25f, detune: true);

            int root = chords[c][0] - 12;
            float step = sixteenthBass ? beat / 4 : beat / 2;
            // The small margin keeps a rounded sum of steps that lands just under the chord's end
            // from adding an extra note. At 96 bpm the step is 0.3125 s, which gives 16 notes in 5
            // s.
            for (float t = 0; t < chordLength - 1e-3f; t += step)
                AddNote(mix, start + t, step * 0.9f, Hz(root), bass, attack: 0.005f, release: 0.06f, bright: 0.5f, detune: false);

            // Up and back down an octave above the pad, so each chord needs three notes: 57, 60,
            // 64 plays as 69, 72, 76, 72.
            int[] arpNotes = { chords[c][0] + 12, chords[c][1] + 12, chords[c][2] + 12, chords[c][1] + 12 };
            int k = 0;
            for (float t = 0; t < chordLength - 1e-3f; t += beat / 4)
                AddPluck(mix, start + t, Hz(arpNotes[k++ % arpNotes.Length]), arp);
        }

        // Rounded rather than cut, since a quotient just below 32 would lose the last beat.
        int beats = (int)Math.Round(chords.Length * chordLength / beat);
        for (int b = 0; b < beats; b++)
        {
            float t = b * beat;
            bool strong = b % 2 == 0;
            if (kick > 0 && (strong || snare > 0)) AddKick(mix, t, kick);
            if (snare > 0 && b % 2 == 1) AddNoiseHit(mix, noise, t, snare, 0.09f, 0.35f);
            if (hat > 0)
            {
                AddNoiseHit(mix, noise, t + beat / 2, hat, 0.025f, 0.9f);
                if (snare > 0) AddNoiseHit(mix, noise, t, hat * 0.6f, 0.02f, 0.9f);
            }
        }

        // Brings the loudest sample to 0.6, so the levels passed in only set the balance between
        // voices. A silent mix gets scale 0 instead of a division by zero.
        float max = 0;
        foreach (float v in mix) max = Math.Max(max, Math.Abs(v));
        float scale = max > 0 ? 0.6f / max : 0;
        for (int i = 0; i < mix.Length; i++) mix[i] *= scale;
        return mix;
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 semitones double the pitch, so 57 gives 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void AddNote(float[] mix, float start, float length, float hz, float level, float attack, float release, float bright, bool detune)
    {
        int s0 = (int)(start * Rate);
        int count = (int)((length + release) * Rate);
        double w = 2 * Math.PI * hz / Rate;
        // A second voice 0.4 % sharp: against 220 Hz it runs at 220.88 Hz, a slow beating of about
        // 0.9 per second that widens the pad.
        double w2 = 2 * Math.PI * hz * 1.004 / Rate;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            // Rises over attack, holds until length, then falls linearly to zero over release. The
            // release lies beyond length, so a pad's tail overlaps the next chord's rise.
            float env = t < attack ? t / attack : t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release);
            double v = Math.Sin(w * i) + bright * Math.Sin(2 * w * i) + bright * 0.4 * Math.Sin(3 * w * i);
            if (detune) v = 0.6 * v + 0.4 * Math.Sin(w2 * i);
            // The remainder carries the last chord's tail round to the first samples.
            mix[(s0 + i) % mix.Length] += (float)v * env * level;
        }
    }

    private static void AddPluck(float[] mix, float start, float hz, float level)
    {
        int s0 = (int)(start * Rate);
        int count = (int)(0.3f * Rate);
        double w = 2 * Math.PI * hz / Rate;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            // The 3 ms ramp avoids a click at the start; by the cut at 0.3 s the decay has fallen
            // to about 2 %.
            float env = t < 0.003f ? t / 0.003f : MathF.Exp(-t / 0.08f);
            // A triangle wave: soft, but bright enough to sit over the pad.
            double phase = (w * i / (2 * Math.PI)) % 1.0;
            double tri = 4 * Math.Abs(phase - 0.5) - 1;
            mix[(s0 + i) % mix.Length] += (float)tri * env * level;
        }
    }

    private static void AddKick(float[] mix, float start, float level)
    {
        int s0 = (int)(start * Rate);
        int count = (int)(0.35f * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float f = 45f + 110f * MathF.Exp(-t / 0.03f);
            // Phase is summed step by step because the pitch drops from 155 Hz towards 45 Hz;
            // multiplying the current pitch by the time would bend the sweep.
            phase += 2 * Math.PI * f / Rate;
            mix[(s0 + i) % mix.Length] += (float)Math.Sin(phase) * MathF.Exp(-t / 0.12f) * level;
        }
    }

    private static void AddNoiseHit(float[] mix, SynthBuffer noise, float start, float level, float decay, float brightness)
    {
        int s0 = (int)(start * Rate);
        // Six decay times leave about 0.25 % of the level, so the cut is not heard.
        int count = (int)(decay * 6 * Rate);
        float a = SynthBuffer.Coefficient(2000f + 8000f * brightness), lp = 0, lp2 = 0, a2 = SynthBuffer.Coefficient(900f);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float x = noise.Noise();
            // Two smoothing filters in series: lp dulls the noise, and lp2 follows its low part,
            // of which the share given by brightness is taken away. The snare at 0.35 keeps body,
            // the hats at 0.9 stay thin.
            lp += a * (x - lp);
            lp2 += a2 * (lp - lp2);
            mix[(s0 + i) % mix.Length] += (lp - lp2 * brightness) * MathF.Exp(-t / decay) * level;
        }
    }
}
