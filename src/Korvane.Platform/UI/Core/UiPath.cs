namespace Korvane.Platform.UI;

/// <summary>
/// Finds interface objects by slash-separated paths of exact child names below a root (names may hold blanks,
/// inactive objects are found too). Screens bind their widgets this way; a missing path throws with the path.
/// </summary>
public static class UiPath
{
    /// <summary>The object at the path below the root; throws naming the path and the first missing part.</summary>
    public static Transform Find(Transform root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(path);
        if (TryWalk(root, path, out var found, out int missingAt)) return found;
        var parts = path.Split('/');
        string known = string.Join("/", parts, 0, missingAt);
        string where = missingAt == 0 ? $"below \"{root.Name}\"" : $"below \"{root.Name}/{known}\"";
        throw new InvalidOperationException($"UI path \"{path}\" not found: no child \"{parts[missingAt]}\" {where}.");
    }

    /// <summary>The component on the object at the path; throws when the object or the component is missing.</summary>
    public static T Find<T>(Transform root, string path) where T : class
    {
        var t = Find(root, path);
        return t.SceneObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"UI path \"{path}\" below \"{root.Name}\" has no {typeof(T).Name}.");
    }

    public static bool TryFind(Transform root, string path, out Transform found) => TryWalk(root, path, out found, out _);

    public static bool TryFind<T>(Transform root, string path, out T component) where T : class
    {
        component = null!;
        if (!TryWalk(root, path, out var t, out _)) return false;
        var c = t.SceneObject.GetComponent<T>();
        if (c is null) return false;
        component = c;
        return true;
    }

    private static bool TryWalk(Transform root, string path, out Transform found, out int missingAt)
    {
        found = root;
        missingAt = 0;
        if (path.Length == 0) return true;
        var current = root;
        int start = 0, part = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var name = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (!child.IsDestroyed && name.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
            }
            if (next is null)
            {
                missingAt = part;
                return false;
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
            part++;
        }
        found = current;
        return true;
    }
}
