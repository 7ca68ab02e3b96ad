/// <summary>
/// Blends of the movement controller solved over the whole frame rather than stepped once per frame, so a body
/// moves the same whatever the frame rate: a speed that follows its target at a rate per second, and the distance
/// it covers meanwhile.
/// </summary>
public static class FrameBlend
{
    /// <summary>The share of the way to a fixed target covered in <paramref name="dt"/> seconds at
    /// <paramref name="rate"/> per second.</summary>
    public static float Share(float rate, float dt) => rate > 0f && dt > 0f ? 1f - MathF.Exp(-rate * dt) : 0f;

    /// <summary>
    /// Moves <paramref name="speed"/> over <paramref name="dt"/> seconds towards a target that ends the frame at
    /// <paramref name="target"/> after changing by <paramref name="slope"/> per second during it (gravity on the
    /// target of a body in the air; 0 for a fixed target), following at <paramref name="rate"/> per second.
    /// Returns the distance covered.
    /// </summary>
    public static float Follow(ref float speed, float target, float slope, float rate, float dt)
    {
        if (dt <= 0f)
            return 0f;
        if (rate <= 0f)
            return speed * dt;
        float start = target - slope * dt;
        // The lag behind a steadily changing target settles at slope / rate.
        float lag = slope / rate;
        float offset = speed - start + lag;
        float decay = MathF.Exp(-rate * dt);
        float distance = start * dt + 0.5f * slope * dt * dt - lag * dt + offset * (1f - decay) / rate;
        speed = target - lag + offset * decay;
        return distance;
    }
}
