using Korvane.Content;
using Korvane.Platform;
using VEKT.Audio;

/// <summary>Named sounds, looked up by name ignoring case.</summary>
public class vx_AudioBank
{
    /// <summary>What the attacker hears when his hit kills, and when it only wounds.</summary>
    public const string HeadHit = "head-hit";
    public const string BodyHit = "body-hit";

    public List<AudioInfo> AudioBank = new();

    /// <summary>The bank of the framework's own sounds, on the synthesized sound library.</summary>
    public static vx_AudioBank Framework() => new()
    {
        AudioBank =
        [
            new AudioInfo { Name = HeadHit, Clip = SoundLibrary.HitConfirm(true), Volume = 0.9f },
            new AudioInfo { Name = BodyHit, Clip = SoundLibrary.HitConfirm(false), Volume = 0.6f },
            new AudioInfo { Name = "switch-fire-type", Clip = SoundLibrary.Interface(InterfaceSound.Click), Volume = 0.7f },
            new AudioInfo { Name = "drop-indicator-spawn", Clip = SoundLibrary.Interface(InterfaceSound.Confirm), Volume = 0.8f },
        ],
    };

    /// <summary>The first entry whose name equals <paramref name="bankName"/> ignoring case, or none.</summary>
    public AudioInfo? GetInfoOf(string bankName)
    {
        foreach (var info in AudioBank)
        {
            if (string.Equals(info.Name, bankName, StringComparison.OrdinalIgnoreCase))
                return info;
        }

        return null;
    }

    /// <summary>
    /// Plays the named entry on <paramref name="source"/>: its clip, loop, spatial blend and output group, at
    /// <paramref name="customVolume"/> (the entry's volume when that is exactly -1) and <paramref name="pitch"/>.
    /// </summary>
    public AudioInfo? PlayAudioInSource(AudioSource source, string bankInfo, float customVolume = -1f, float pitch = 1f)
    {
        var info = GetInfoOf(bankInfo);
        if (info == null)
            return null;
        source.Volume = customVolume == -1f ? info.Volume : customVolume;
        source.Loop = info.Loop;
        source.SpatialBlend = info.SpacialAudio ? 1f : 0f;
        source.Pitch = pitch;
        source.Clip = info.Clip;
        source.OutputAudioMixerGroup = info.AudioMixerGroup;
        source.Play();
        return info;
    }
}
