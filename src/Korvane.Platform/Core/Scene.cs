namespace Korvane.Platform;

/// <summary>Handle of a scene. The default handle is not valid; a handle stays comparable after its scene unloads.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? _data;

    internal Scene(SceneData? data) => this._data = data;

    internal SceneData? Data => _data;

    public string Name => _data?.Name ?? "";

    /// <summary>Place in the build list; -1 for scenes outside it.</summary>
    public int BuildIndex => _data?.BuildIndex ?? -1;

    public bool IsLoaded => _data is { State: SceneState.Loaded };

    /// <summary>True from the start of loading until the scene is unloaded.</summary>
    public bool IsValid => _data is not null && _data.State != SceneState.Unloaded;

    public int Handle => _data?.Handle ?? 0;

    public IReadOnlyList<SceneObject> RootObjects => _data?.roots ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    public int RootCount => _data?.roots.Count ?? 0;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the root objects.</summary>
    public void GetRootObjects(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (_data is not null) into.AddRange(_data.roots);
    }

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);
    public override bool Equals(object? obj) => obj is Scene other && Equals(other);
    public override int GetHashCode() => Handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => _data is null ? "(no scene)" : $"{Name} #{Handle}";
}
