using Korvane.Platform;

/// <summary>
/// Several voices on one object for rapid repeated sounds (weapon fire): each play takes an idle voice, and when
/// every voice is busy another one is added, so no shot cuts the previous one short.
/// </summary>
public class vx_LayeredAudioSource : Component
{
    public bool increaseLayersOnDemand = true;
    public float volume = 1f;
    public AudioSource?[] m_AudioSources = [];
    public int m_CurrentSourceIndex;

    /// <summary>Plays <paramref name="clip"/>; a negative <paramref name="spatialBlend"/> keeps the voice's own.</summary>
    public void Play(AudioClip? clip, float volume, float pitch, float spatialBlend)
    {
        if (clip == null)
            return;
        if (m_AudioSources.Length == 0)
        {
            m_AudioSources = [NewSource()];
            m_CurrentSourceIndex = 0;
        }

        if (m_CurrentSourceIndex < 0 || m_CurrentSourceIndex >= m_AudioSources.Length)
            m_CurrentSourceIndex = 0;

        var index = increaseLayersOnDemand ? FreeLayer() : m_CurrentSourceIndex;
        var source = m_AudioSources[index];
        if (!source.IsAlive())
            m_AudioSources[index] = source = NewSource();

        source!.Clip = clip;
        source.Volume = this.volume * volume;
        source.Pitch = pitch;
        if (spatialBlend >= 0f)
            source.SpatialBlend = spatialBlend;
        source.Play();
        m_CurrentSourceIndex = (index + 1) % m_AudioSources.Length;
    }

    // From the cursor on, wrapping round, once each: an empty slot or the first idle voice; else one more voice.
    private int FreeLayer()
    {
        var count = m_AudioSources.Length;
        for (var step = 0; step < count; step++)
        {
            var index = (m_CurrentSourceIndex + step) % count;
            var source = m_AudioSources[index];
            if (!source.IsAlive() || !source!.IsPlaying)
                return index;
        }

        Array.Resize(ref m_AudioSources, count + 1);
        m_AudioSources[count] = NewSource();
        return count;
    }

    private AudioSource NewSource()
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
