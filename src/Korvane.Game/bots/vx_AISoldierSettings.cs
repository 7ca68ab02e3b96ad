/// <summary>
/// Movement, ranges and senses of a bot template. Every bot made from the template shares the asset; a brain works
/// on its own <see cref="Copy"/>. Speeds are metres per second, ranges metres, angles degrees.
/// </summary>
[Serializable]
public sealed class vx_AISoldierSettings
{
    public float walkSpeed = 4f;
    public float runSpeed = 8f;
    public float crounchSpeed = 2f;
    public float rotationSmoothing = 6f;
    public float visionRange = 10f;
    public float fieldOfView = 90f;
    public float closeRange = 10f;
    public float mediumRange = 25f;

    // Below mediumRange by default, as shipped templates rely on.
    public float farRange = 20f;
    public float limitRange = 50f;
    public float reactionTime = 0.5f;
    public float enemyAwareness = 0.9f;
    public float targetLostFocusTime = 3f;
    public float criticalHealth = 30f;
    public float maxBodyHeadAngleDifference = 50f;

    /// <summary>A private copy that a brain may change without touching the template's asset.</summary>
    public vx_AISoldierSettings Copy() => (vx_AISoldierSettings)MemberwiseClone();
}
