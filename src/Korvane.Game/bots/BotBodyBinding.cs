using Korvane.Platform;

/// <summary>
/// The framework body a bot wears when no character of its own can be built: a name (the model cache's key) and
/// the extraction that builds the body under a parent with a skin.
/// </summary>
public sealed class BotBodyBinding
{
    public BotBodyBinding(string name, Func<Transform, int, SceneObject> extract)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(extract);
        Name = name;
        Extract = extract;
    }

    /// <summary>The binding's name, under which the roster caches its extracted body.</summary>
    public string Name { get; }

    /// <summary>Builds the body under the parent showing the skin of the given index.</summary>
    public Func<Transform, int, SceneObject> Extract { get; }
}
