/*
 * Checks voice timing, stereo mixing, the audibility limit and clip validation on clips built in
 * memory. Ramp fills a clip with a constant 0.5, by default at 1000 frames a second, so a frame
 * index reads as milliseconds and an expected sample is 0.5 times the gains. A voice is moved on
 * either by Advance with a time, or by a mixer's Render, which fills an interleaved left/right
 * buffer and drops voices that have ended.
 */
using Korvane.Platform;

namespace Korvane.Platform.Tests.Audio;

public class VoiceTests
{
    private static AudioClip Ramp(int frames, int rate = 1000) =>
        AudioClip.Create("ramp", Enumerable.Range(0, frames).Select(i => 0.5f).ToArray(), 1, rate);

    /// <summary>
    /// The clip lasts 1 s, so a voice ends at the delay plus 1 divided by the size of the pitch:
    /// 0.5 s at pitch 2, 1.5 s with a 0.5 s delay. Negative pitch takes as long as positive, and a
    /// loop does not end.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.0, 0.99, true)]
    [InlineData(1f, false, 0.0, 1.01, false)]
    [InlineData(2f, false, 0.0, 0.51, false)]
    [InlineData(-1f, false, 0.0, 0.99, true)]
    [InlineData(-1f, false, 0.0, 1.01, false)]
    [InlineData(1f, false, 0.5, 1.49, true)]
    [InlineData(1f, false, 0.5, 1.51, false)]
    [InlineData(1f, true, 0.0, 25.0, true)]
    public void Without_a_device_a_voice_ends_after_its_length(float pitch, bool loop, double delay, double elapsed, bool playing)
    {
        var voice = new Voice(Ramp(1000), pitch, loop, delay);
        // several uneven frames, as a game loop would give
        double left = elapsed;
        while (left > 0)
        {
            double dt = Math.Min(left, 0.033);
            voice.Advance(dt);
            left -= dt;
        }
        Assert.Equal(playing, voice.Playing);
    }

    [Fact]
    public void Rendering_mixes_pans_delays_and_ends_voices()
    {
        var mixer = new VoiceMixer();
        var left = new Voice(Ramp(100)) { GainLeft = 1f, GainRight = 0f };
        var late = new Voice(Ramp(150), delaySeconds: 0.05) { GainLeft = 0.5f, GainRight = 0.5f };
        mixer.Add(left);
        mixer.Add(late);

        var buffer = new float[2 * 80];
        mixer.Render(buffer, 1000);
        Assert.Equal(0.5f, buffer[0], 4);
        Assert.Equal(0f, buffer[1], 4);
        // Frame 60 is past the 50 ms delay, so the left side holds 0.5 * 1 + 0.5 * 0.5 = 0.75 and
        // the right only 0.25.
        Assert.Equal(0.75f, buffer[2 * 60], 3);
        Assert.Equal(0.25f, buffer[2 * 60 + 1], 3);

        // This buffer covers frames 80 to 159: one voice ends at 100, so index 30 (frame 110)
        // holds the late voice alone, which ends at 50 + 150 = 200, inside the third buffer.
        mixer.Render(buffer, 1000);
        Assert.False(left.Playing);
        Assert.True(late.Playing);
        Assert.Equal(0.25f, buffer[2 * 30], 4);
        Assert.Equal(0.25f, buffer[2 * 30 + 1], 4);
        Assert.Single(mixer.Voices);

        mixer.Render(buffer, 1000);
        Assert.Empty(mixer.Voices);
    }

    [Fact]
    public void Only_the_most_important_voices_are_audible_but_all_stay_timed()
    {
        var mixer = new VoiceMixer { MaxAudibleVoices = 2 };
        var quietImportant = new Voice(Ramp(1000)) { Priority = 0, GainLeft = 0.1f, GainRight = 0.1f };
        var loud = new Voice(Ramp(1000)) { GainLeft = 1f, GainRight = 1f };
        var soft = new Voice(Ramp(1000)) { GainLeft = 0.2f, GainRight = 0.2f };
        foreach (var v in new[] { soft, loud, quietImportant }) mixer.Add(v);

        mixer.AssignAudibility();
        Assert.True(quietImportant.Audible);
        Assert.True(loud.Audible);
        Assert.False(soft.Audible);

        var buffer = new float[2 * 10];
        mixer.Render(buffer, 1000);
        Assert.Equal(0.5f * 1.1f, buffer[2 * 5], 3);
        // A voice without an audible slot adds nothing to the sum, yet its position still moves by
        // the 10 rendered frames.
        Assert.Equal(10, soft.Position, 3);
    }

    [Fact]
    public void Clips_reject_bad_shapes_and_clip_samples()
    {
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 1, 0));
        var clip = AudioClip.Create("x", new[] { 2f, float.NaN, -3f, 0.25f }, 2, 10);
        // Samples are limited to -1..1 and NaN becomes 0; four values in two channels make 2
        // frames, or 0.2 s at 10 Hz.
        Assert.Equal(new[] { 1f, 0f, -1f, 0.25f }, clip.Data.ToArray());
        Assert.Equal(2, clip.Samples);
        Assert.Equal(0.2f, clip.Length, 5);
    }
}
