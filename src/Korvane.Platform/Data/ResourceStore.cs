namespace Korvane.Platform;

/// <summary>
/// Assets registered by resource path ("settings/weapons/rifle"), made by their factory on first load and cached per
/// path. When a content directory is set and <c>contentDirectory/path.json</c> exists, its values override the public
/// fields and properties of the freshly made asset (see <see cref="SettingsOverride"/>). Paths are checked on
/// registration so that no path can name a file outside the content directory.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Registration> _registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private List<ResourceRequest> _pending = new();
    private List<ResourceRequest> _completing = new();

    public ResourceStore(string? contentDirectory = null)
    {
        ContentDirectory = string.IsNullOrEmpty(contentDirectory) ? null : Path.GetFullPath(contentDirectory);
    }

    public string? ContentDirectory { get; }

    public int PendingRequests => _pending.Count;

    /// <summary>Registers (or replaces) the asset at <paramref name="path"/>; a cached copy is dropped.</summary>
    public void Register<T>(string path, Func<T> factory)
        where T : class
    {
        var problem = CheckPath(path);
        if (problem is not null)
            throw new ArgumentException($"Resource path '{path}' is not valid: {problem}.", nameof(path));
        ArgumentNullException.ThrowIfNull(factory);
        _registry[path] = new Registration(factory);
        _cache.Remove(path);
    }

    public bool IsRegistered(string path) => path is not null && _registry.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/>, or none when nothing is registered there or it is not a T.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var asset = LoadObject(path);
        if (asset is null || asset is T)
            return (T?)asset;
        Log.Warning($"Resource '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    public ResourceRequest<T> LoadAsync<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new ResourceRequest<T>(path);
        _pending.Add(request);
        return request;
    }

    /// <summary>Raised with the path and the asset each time a cached asset is dropped.</summary>
    public event Action<string, object>? AssetUnloaded;

    /// <summary>Drops the cached asset; the next load makes it anew (and reads its override file again).</summary>
    public bool Unload(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_cache.Remove(path, out var asset))
            return false;
        AssetUnloaded?.Invoke(path, asset);
        return true;
    }

    public void UnloadAll()
    {
        if (_cache.Count == 0)
            return;
        var dropped = _cache.ToArray();
        _cache.Clear();
        foreach (var (path, asset) in dropped)
            AssetUnloaded?.Invoke(path, asset);
    }

    /// <summary>Completes the requests made before this call; requests made while completing wait for the next one.</summary>
    public void Update()
    {
        if (_pending.Count == 0)
            return;
        (_pending, _completing) = (_completing, _pending);
        foreach (var request in _completing)
            request.Complete(this);
        _completing.Clear();
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a valid resource path, or null when it is: relative, '/'-separated, with no
    /// empty, "." or ".." segment, no backslash, colon or control character, and resolving inside the content folder.
    /// </summary>
    public string? CheckPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "it is empty";
        if (path.StartsWith('/') || Path.IsPathRooted(path))
            return "it is rooted";
        foreach (var c in path)
        {
            if (c == '\\' || c == ':' || char.IsControl(c))
                return $"it contains the character U+{(int)c:X4}";
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return $"it has the segment '{segment}'";
        }

        if (ContentDirectory is not null)
        {
            var root = Path.TrimEndingDirectorySeparator(ContentDirectory) + Path.DirectorySeparatorChar;
            var file = Path.GetFullPath(OverridePath(path));
            if (!file.StartsWith(root, StringComparison.Ordinal))
                return "it leaves the content directory";
        }

        return null;
    }

    private string OverridePath(string path) => Path.Combine(ContentDirectory!, path + ".json");

    private object? LoadObject(string path)
    {
        if (_cache.TryGetValue(path, out var cached))
            return cached;
        if (!_registry.TryGetValue(path, out var registration))
            return null;
        var asset = registration.Factory();
        if (asset is null)
        {
            Log.Error($"The factory of resource '{path}' gave none.");
            return null;
        }

        if (ContentDirectory is not null)
        {
            var file = OverridePath(path);
            if (File.Exists(file))
                SettingsOverride.Apply(asset, file);
        }

        _cache[path] = asset;
        return asset;
    }

    private sealed record Registration(Func<object?> Factory);
}
