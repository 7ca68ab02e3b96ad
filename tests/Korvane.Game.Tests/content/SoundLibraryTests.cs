/*
 * Checks the clips SoundLibrary hands out by name or by kind: their length and loudness, which
 * requests share one clip, and whether the music loops close without a click. The samples are read
 * straight from clip.Data, so no engine is started. Same and NotSame compare instances, which
 * shows that repeated requests return the stored clip.
 */
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Content;

public class SoundLibraryTests
{
    public static TheoryData<string, float, float> Lengths => new()
    {
        { "shot-machinegun", 0.1f, 0.4f },
        { "shot-sniper", 0.8f, 2f },
        { "shot-shotgun", 0.4f, 1.2f },
        { "step-concrete-1", 0.05f, 0.4f },
        { "impact-metal", 0.05f, 0.5f },
        { "explosion", 1f, 3f },
        { "ui-click", 0.02f, 0.2f },
        { "handling-bolt", 0.2f, 0.5f },
        { "handling-magazineout", 0.1f, 0.5f },
        { "handling-magazinein", 0.1f, 0.5f },
        { "handling-charge", 0.2f, 0.6f },
        { "pain-1", 0.2f, 0.5f },
        { "injury-3", 0.4f, 0.8f },
        { "hit-head", 0.1f, 0.5f },
        { "hit-body", 0.05f, 0.3f },
        { "music-menu", 10f, 40f },
        { "music-match", 10f, 40f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Clips_have_sound_of_a_plausible_length(string name, float minLength, float maxLength)
    {
        var clip = SoundLibrary.Get(name);
        Assert.InRange(clip.Length, minLength, maxLength);
        float peak = 0, energy = 0;
        foreach (float v in clip.Data)
        {
            peak = Math.Max(peak, Math.Abs(v));
            energy += v * v;
        }
        Assert.InRange(peak, 0.2f, 1f);
        // A single click in silence can pass the peak check, so the mean energy is tested too;
        // 1e-4 matches a root mean square of 0.01 for one channel.
        Assert.True(energy / clip.Samples > 1e-4f, "the clip is nearly silent");
    }

    [Fact]
    public void Every_kind_has_its_own_clip_and_names_resolve()
    {
        var shots = Enum.GetValues<WeaponSound>().Select(SoundLibrary.Shot).ToList();
        Assert.Equal(shots.Count, shots.Distinct().Count());
        // Separate instances could still hold the same samples, so the sum of the first 2000
        // absolute values serves as a fingerprint.
        Assert.Equal(shots.Count, shots.Select(c => c.Data.ToArray().Take(2000).Sum(Math.Abs)).Distinct().Count());
        // Variant numbers wrap round: 3 lands on the clip of 0, while 1 has its own.
        Assert.Same(SoundLibrary.Footstep(SurfaceSound.Wood, 0), SoundLibrary.Footstep(SurfaceSound.Wood, 3));
        Assert.NotSame(SoundLibrary.Footstep(SurfaceSound.Wood, 0), SoundLibrary.Footstep(SurfaceSound.Wood, 1));
        Assert.Same(SoundLibrary.Pain(0), SoundLibrary.Pain(SoundLibrary.VoiceVariants));
        // -1 must wrap to the last voice. In C# a plain remainder keeps the sign (-1 % n is -1),
        // so it would not do.
        Assert.Same(SoundLibrary.Injury(-1), SoundLibrary.Injury(SoundLibrary.VoiceVariants - 1));
        AudioClip[] voices = [.. Enumerable.Range(0, SoundLibrary.VoiceVariants).SelectMany(v => new[] { SoundLibrary.Pain(v), SoundLibrary.Injury(v) })];
        Assert.Equal(voices.Length, voices.Distinct().Count());
        Assert.NotSame(SoundLibrary.HitConfirm(true), SoundLibrary.HitConfirm(false));
        Assert.Null(SoundLibrary.Find("shot-laser"));
        Assert.Throws<ArgumentException>(() => SoundLibrary.Get("shot-laser"));
    }

    [Fact]
    public void Music_loops_join_without_a_jump()
    {
        foreach (var loop in Enum.GetValues<MusicLoop>())
        {
            var data = SoundLibrary.Music(loop).Data;
            // When the loop repeats, the last sample is followed by the first, so this is the step
            // heard at the seam.
            float jump = Math.Abs(data[0] - data[^1]);
            float typicalStep = 0;
            for (int i = 1; i < 5000; i++) typicalStep = Math.Max(typicalStep, Math.Abs(data[i] - data[i - 1]));
            // The seam is judged against the music's own largest step: with steps up to 0.02, a
            // jump of 0.03 still passes.
            Assert.True(jump <= typicalStep * 1.5f, $"{loop}: jump {jump} at the seam, steps up to {typicalStep}");
        }
    }
}
