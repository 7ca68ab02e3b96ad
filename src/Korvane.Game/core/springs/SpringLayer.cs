using Korvane.Platform;

/// <summary>
/// An additive offset of a spring's goal, optionally fading to zero over one second; the float and vector springs'
/// layers differ only in how their target scales.
/// </summary>
public abstract class SpringLayer<T>
    where T : struct
{
    public T Target;
    public bool autoReset;
    public float resetProgress;

    /// <summary>One frame of the fade: it compounds on the already reduced target and ends exactly at zero.</summary>
    public void AutoReset()
    {
        if (!autoReset)
            return;
        resetProgress += Time.DeltaTime;
        Target = Scaled(Target, 1f - GameMath.Clamp01(resetProgress));
        if (resetProgress >= 1f)
        {
            Target = default;
            autoReset = false;
        }
    }

    /// <summary><paramref name="value"/> times <paramref name="factor"/>.</summary>
    protected abstract T Scaled(T value, float factor);

    /// <summary>The layer at <paramref name="index"/>, with the list and the layers before it created on demand, set to
    /// <paramref name="target"/>; with <paramref name="autoReset"/> its fade starts again.</summary>
    internal static TLayer Set<TLayer>(ref List<TLayer>? layers, int index, T target, bool autoReset)
        where TLayer : SpringLayer<T>, new()
    {
        layers ??= [];
        while (layers.Count <= index)
            layers.Add(new TLayer());
        TLayer entry = layers[index];
        entry.Target = target;
        if (autoReset)
        {
            entry.resetProgress = 0f;
            entry.autoReset = true;
        }
        return entry;
    }
}
