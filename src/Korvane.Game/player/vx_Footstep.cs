using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Plays the footsteps of a player: on a timer from the body's speed (remote copies), or when told a foot lands
/// (the local player). The surface under the feet, found by a short ray down, picks the sound group by the hit
/// object's tag; each step has a random clip, pitch and volume, and one step cuts the one before.
/// </summary>
public class vx_Footstep : Component
{
    /// <summary>Length of the ground ray.</summary>
    public const float GroundRayLength = 5f;

    public vx_FootStepsLibrary? footStepsLibrary;
    public vx_FootstepSettings? settings;
    public AudioSource? audioSource;

    /// <summary>The tag of the last surface stepped on.</summary>
    public string surfaceTag = string.Empty;

    /// <summary>The step interval in force.</summary>
    public float nextRate;

    /// <summary>Game time of the last timed step.</summary>
    public float lastStepTime;

    public float volumeMultiplier = 1f;
    public float timeOffset;
    public bool silent;

    /// <summary>Steps played so far.</summary>
    public int StepsPlayed { get; private set; }

    protected override void OnCreated()
    {
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.SpatialBlend = 1f;
        audioSource.Spatialize = true;
        if (vx_AudioController.Instance is { } controller && controller.GetComponent<AudioSource>() is { } reference)
        {
            audioSource.MaxDistance = reference.MaxDistance;
            audioSource.RolloffMode = reference.RolloffMode;
            audioSource.MinDistance = reference.MaxDistance * 0.05f;
        }
    }

    /// <summary>A timed step: when the interval has passed, one step at the gait's next interval (faster than a
    /// metre per second above walking runs, slower than a metre below crouches).</summary>
    public void UpdateStep(float speed)
    {
        if (settings is null)
            return;
        float now = Time.TimeSinceStart;
        if (now + timeOffset - lastStepTime <= nextRate)
            return;
        bool sprinting = false;
        if (speed > settings.walkSpeed + 1f)
        {
            nextRate = settings.runStepRate;
            sprinting = true;
        }
        else if (speed < settings.walkSpeed - 1f)
        {
            nextRate = settings.crouchStepRate;
        }
        else
        {
            nextRate = settings.walkStepRate;
        }
        DetectAndPlaySurface(sprinting);
        lastStepTime = now;
    }

    /// <summary>One step now, on the surface under the feet; none without ground.</summary>
    public void DetectAndPlaySurface(bool sprinting)
    {
        int layers = settings?.surfaceLayers ?? ~0;
        if (!Physics.Raycast(Transform.Position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out RaycastHit hit, GroundRayLength, layers, QueryTriggerInteraction.Ignore))
            return;
        surfaceTag = hit.Collider.SceneObject.Tag;
        if (hit.Collider.SceneObject.GetComponent<vx_TerrainSurfaces>() is { } terrain)
            surfaceTag = terrain.GetSurfaceTag(hit.Point);
        PlayStepForTag(surfaceTag, sprinting);
    }

    /// <summary>One step with the sounds of a tag.</summary>
    public void PlayStepForTag(string tag, bool sprint)
    {
        if (!silent)
            PlayStepSound(GetStepSoundFor(tag), sprint);
    }

    /// <summary>Plays one clip as a step; nothing while silent.</summary>
    public void PlayStepSound(AudioClip? clip, bool sprint)
    {
        if (silent || audioSource is null)
            return;
        float volume = volumeMultiplier;
        if (footStepsLibrary is not null)
        {
            audioSource.Pitch = footStepsLibrary.GetRandomPitch(sprint);
            volume *= footStepsLibrary.GetRandomVolume();
        }
        audioSource.Clip = clip;
        audioSource.Volume = volume * (settings?.stepsVolume ?? 1f);
        audioSource.Play();
        StepsPlayed++;
    }

    /// <summary>A random clip of the tag's group; none without a library.</summary>
    public AudioClip? GetStepSoundFor(string tag) => footStepsLibrary?.GetGroupFor(tag)?.GetRandomClip();

    public void SetVolumeMuliplier(float multiplier) => volumeMultiplier = multiplier;

    public void SetSilent(bool value) => silent = value;

    /// <summary>A random offset in [0, 0.1) so that bots made together do not step in the same frame.</summary>
    public void SetTimeOffset() => timeOffset = GameRandom.Shared.Range(0f, 0.1f);
}
