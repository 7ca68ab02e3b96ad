namespace Korvane.Platform;

/// <summary>Handle of a scene. The default handle is not valid; a handle stays comparable after its scene unloads.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? data;

    internal Scene(SceneData? data) => this.data = data;

    internal SceneData? Data => data;

    public string Name => data?.Name ?? "";

    /// <summary>Place in the build list; -1 for scenes outside it.</summary>
    public int BuildIndex => data?.BuildIndex ?? -1;

    public bool IsLoaded => data is { State: SceneState.Loaded };

    /// <summary>True from the start of loading until the scene is unloaded.</summary>
    public bool IsValid => data is not null && data.State != SceneState.Unloaded;

    public int Handle => data?.Handle ?? 0;

    public IReadOnlyList<SceneObject> RootObjects => data?.roots ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    public int RootCount => data?.roots.Count ?? 0;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the root objects.</summary>
    public void GetRootObjects(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (data is not null) into.AddRange(data.roots);
    }

    public bool Equals(Scene other) => ReferenceEquals(data, other.data);
    public override bool Equals(object? obj) => obj is Scene other && Equals(other);
    public override int GetHashCode() => Handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => data is null ? "(no scene)" : $"{Name} #{Handle}";
}
