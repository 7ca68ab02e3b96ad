using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Relays animation events by index to level events, sounds, camera rotations and shakes of the player the object
/// belongs to. An index outside its array does nothing.
/// </summary>
public class vx_EventInvoker : Component
{
    /// <summary>A named curve shake of the player's camera.</summary>
    public class ShakeMotion
    {
        public string ShakeID = string.Empty;
        public float Duration = 0.4f;
        public int Intensity = 500;
    }

    /// <summary>The camera rotation layer the relayed rotations go on.</summary>
    public const int RotationLayer = 3;

    public Action?[] onEvent = [];
    public Vector3[] vectors = [];
    public AudioClip?[] audioClips = [];
    public ShakeMotion[] shakeMotions = [];
    public AudioSource? audioSource;

    private vx_PlayerReferences? _rotationHub;
    private vx_PlayerReferences? _shakeHub;

    public void InvokeEvent(int eventId)
    {
        if ((uint)eventId < (uint)onEvent.Length)
            onEvent[eventId]?.Invoke();
    }

    public void SetCameraRotation(int vectorId)
    {
        if ((uint)vectorId >= (uint)vectors.Length)
            return;
        _rotationHub = _rotationHub.IsAlive() ? _rotationHub : GetComponentInParent<vx_PlayerReferences>();
        _rotationHub?.cameraMotion?.AddCameraRotation(RotationLayer, vectors[vectorId], true);
    }

    public void PlayAudio(int audioId)
    {
        if ((uint)audioId >= (uint)audioClips.Length)
            return;
        if (!audioSource.IsAlive())
            audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource!.PlayOneShot(audioClips[audioId]);
    }

    public void PlayerMotionShake(int shakeId)
    {
        if ((uint)shakeId >= (uint)shakeMotions.Length)
            return;
        _shakeHub = _shakeHub.IsAlive() ? _shakeHub : GetComponentInParent<vx_PlayerReferences>();
        if (_shakeHub?.cameraMotion is not { } motion)
            return;
        ShakeMotion shake = shakeMotions[shakeId];
        motion.PlayCurveShake(shake.ShakeID, shake.Duration, shake.Intensity, 0f);
    }
}
