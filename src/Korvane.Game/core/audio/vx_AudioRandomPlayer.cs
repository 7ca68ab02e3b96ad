using System.Numerics;
using Korvane.Platform;

/// <summary>Plays one of its clips at random, optionally at a random pitch, when enabled or when asked.</summary>
public class vx_AudioRandomPlayer : Component
{
    public bool playOnEnable = true;
    public bool randomPitch;
    public AudioClip[] clips = [];

    /// <summary>Lowest and highest random pitch.</summary>
    public Vector2 pitchRange = new(0.94f, 1.12f);

    public AudioSource? audioSource;

    protected override void OnEnabled()
    {
        if (playOnEnable)
            PlayRandom();
    }

    public void PlayRandom()
    {
        if (clips.Length == 0)
            return;
        if (!audioSource.IsAlive())
        {
            audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
        }

        audioSource!.Clip = clips[Engine.Random.Range(0, clips.Length)];
        if (randomPitch)
            audioSource.Pitch = Engine.Random.Range(pitchRange.X, pitchRange.Y);
        audioSource.Play();
    }
}
