/*
 * On start it keeps a live assigned source, else takes the object's own or adds one; each contact
 * then plays a one-shot clip through it unless the cooldown, an empty clip list or a dead source
 * prevents that.
 */
using Korvane.Platform;

/// <summary>Plays a random impact sound on physics contacts, at most once per cooldown.</summary>
public class vx_AudioCollision : Component
{
    public AudioClip[] collisionSounds = [];
    public float soundCooldown = 0.5f;
    public float lastSoundTime;
    public AudioSource? audioSource;

    protected override void OnStarted()
    {
        if (audioSource.IsAlive())
            return;
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
    }

    protected override void OnContactEnter(Contact contact)
    {
        var now = Time.TimeSinceStart;
        // With lastSoundTime still 0, the cooldown also mutes early contacts: at 0.3 s, 0.3 - 0 is
        // below 0.5.
        if (now - lastSoundTime < soundCooldown || collisionSounds.Length == 0 || !audioSource.IsAlive())
            return;
        audioSource!.PlayOneShot(collisionSounds[Engine.Random.Range(0, collisionSounds.Length)]);
        lastSoundTime = now;
    }
}
