using System.Numerics;
using Korvane.Platform;
using VEKT.Audio;

/// <summary>
/// One pooled voice: an object with an audio source that is active while it plays and switches itself off, back in
/// the pool, when its last queued clip ends. Setters return the instance so that calls chain.
/// </summary>
public class vx_AudioInstance : Component
{
    private const string StopMethod = nameof(Stop);

    public AudioSource? aSource;
    public int ID;

    /// <summary>The bank entry playing, or none while a raw clip plays.</summary>
    public AudioInfo? playingAudio;

    public Queue<SequenceClip> sequenceClips = new();
    public Transform? defaultParent;
    public bool isReparented;

    /// <summary>The voice's source, added when missing.</summary>
    public AudioSource GetSource()
    {
        if (!aSource.IsAlive())
        {
            aSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            aSource.PlayOnAwake = false;
        }

        return aSource!;
    }

    public vx_AudioInstance Play()
    {
        var source = GetSource();
        if (source.Clip == null)
            return this;
        SceneObject.SetActive(true);
        CancelInvoke(StopMethod);
        source.Play();
        if (!source.Loop)
            Invoke(StopMethod, AdjustedLength(source));
        return this;
    }

    public vx_AudioInstance PlayDelayed(float delay)
    {
        var source = GetSource();
        if (source.Clip == null)
            return this;
        SceneObject.SetActive(true);
        CancelInvoke(StopMethod);
        source.PlayDelayed(delay);
        if (!source.Loop)
            Invoke(StopMethod, AdjustedLength(source) + delay);
        return this;
    }

    /// <summary>Queues <paramref name="nextClip"/> to play <paramref name="delay"/> seconds after the current one.</summary>
    public vx_AudioInstance Then(AudioClip? nextClip, float delay)
    {
        if (nextClip != null)
            sequenceClips.Enqueue(new SequenceClip(nextClip, delay));
        return this;
    }

    /// <summary>Plays a bank entry on this voice; gives the voice's id either way.</summary>
    public int SetInstance(AudioInfo? info)
    {
        if (info?.Clip == null)
            return ID;
        PrepareForNewPlayback();
        SceneObject.SetActive(true);
        var source = GetSource();
        source.Clip = info.Clip;
        source.Volume = info.Volume;
        source.SpatialBlend = info.SpacialAudio ? 1f : 0f;
        source.Loop = info.Loop;
        source.Pitch = 1f;
        source.Play();
        playingAudio = info;
        if (!source.Loop)
            Invoke(StopMethod, AdjustedLength(source));
        return ID;
    }

    /// <summary>Plays a raw clip on this voice; gives the voice's id either way.</summary>
    public int SetInstance(AudioClip? clip, float volume, bool loop, float spatial)
    {
        if (clip == null)
            return ID;
        PrepareForNewPlayback();
        SceneObject.SetActive(true);
        var source = GetSource();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = spatial;
        source.Loop = loop;
        source.Pitch = 1f;
        source.Play();
        playingAudio = null;
        if (!loop)
            Invoke(StopMethod, AdjustedLength(source));
        return ID;
    }

    /// <summary>
    /// Ends the current clip: the next queued clip plays, or the voice goes silent, returns to its default parent
    /// and switches itself off.
    /// </summary>
    public void Stop()
    {
        CancelInvoke(StopMethod);
        var source = GetSource();
        if (!sequenceClips.TryDequeue(out var next))
        {
            source.Stop();
            playingAudio = null;
            ReturnToDefaultParent();
            SceneObject.SetActive(false);
            return;
        }

        source.Clip = next.Clip;
        playingAudio = null;
        if (next.Delay <= 0f)
            source.Play();
        else
            source.PlayDelayed(next.Delay);
        Invoke(StopMethod, AdjustedLength(source) + MathF.Max(next.Delay, 0f));
    }

    public vx_AudioInstance SetPosition(Vector3 pos)
    {
        Transform.Position = pos;
        return this;
    }

    public vx_AudioInstance SetPitch(float pitch)
    {
        GetSource().Pitch = pitch;
        return this;
    }

    /// <summary>A random pitch between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public vx_AudioInstance SetPitch(float min, float max)
    {
        GetSource().Pitch = Engine.Random.Range(min, max);
        return this;
    }

    public vx_AudioInstance SetVolume(float volume)
    {
        GetSource().Volume = volume;
        return this;
    }

    public vx_AudioInstance SetLoop(bool loop)
    {
        GetSource().Loop = loop;
        return this;
    }

    public vx_AudioInstance SetSpatialBlend(float spatialBlend)
    {
        GetSource().SpatialBlend = spatialBlend;
        return this;
    }

    public vx_AudioInstance SetRange(float min, float max, AudioRolloffMode rolloffMode)
    {
        var source = GetSource();
        source.MinDistance = min;
        source.MaxDistance = max;
        source.RolloffMode = rolloffMode;
        return this;
    }

    public vx_AudioInstance SetClip(AudioClip? clip)
    {
        GetSource().Clip = clip;
        return this;
    }

    public vx_AudioInstance SetRandomClip(AudioClip[]? clips)
    {
        if (clips is { Length: > 0 })
            GetSource().Clip = clips[Engine.Random.Range(0, clips.Length)];
        return this;
    }

    /// <summary>Follows <paramref name="target"/> until the voice ends, when it returns to its default parent.</summary>
    public vx_AudioInstance AttachTo(Transform? target, bool resetPosition)
    {
        if (!target.IsAlive())
            return this;
        if (!isReparented && defaultParent == null)
            defaultParent = Transform.Parent;
        Transform.SetParent(target);
        if (resetPosition)
            Transform.LocalPosition = Vector3.Zero;
        isReparented = true;
        return this;
    }

    public bool IsPlaying() => aSource.IsAlive() && aSource!.IsPlaying;

    public bool IsPlayingClip(string audioName) =>
        IsPlaying() && playingAudio != null
        && string.Equals(playingAudio.Name, audioName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Drops a pending stop and the queued clips, and comes back from wherever it was attached.</summary>
    public void PrepareForNewPlayback()
    {
        CancelInvoke(StopMethod);
        sequenceClips.Clear();
        ReturnToDefaultParent();
    }

    public void PrepareForCheckout() => PrepareForNewPlayback();

    /// <summary>Seconds of scaled game time the clip plays at the source's pitch.</summary>
    public static float AdjustedLength(AudioSource source) =>
        source.Clip == null ? 0f : source.Clip.Length / MathF.Max(MathF.Abs(source.Pitch), 0.01f);

    private void ReturnToDefaultParent()
    {
        if (!isReparented)
            return;
        Transform.SetParent(defaultParent.IsAlive() ? defaultParent : null);
        isReparented = false;
    }
}
