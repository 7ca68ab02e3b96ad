namespace Korvane.Platform;

/// <summary>An object in a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> components = new(4);
    internal SceneData scene;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    private string _name;
    private string _tag = DefaultTag;
    private int _layer;

    /// <summary>Made active, at the root of the active scene (or of the scene being built) of the current engine.</summary>
    public SceneObject(string name = "Object")
    {
        ArgumentNullException.ThrowIfNull(name);
        Engine current = Engine.Current;
        engine = current;
        this._name = name;
        InstanceId = current.NextInstanceId();
        Transform = new Transform();
        current.Attach(Transform, this);
        scene = current.Scenes.CreationScene;
        scene.roots.Add(this);
        activeInHierarchy = true;
        current.Wake(Transform);
    }

    public SceneObject(string name, params Type[] components) : this(name)
    {
        ArgumentNullException.ThrowIfNull(components);
        foreach (Type type in components) AddComponent(type);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public Scene Scene => new(scene);
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed || destroying) return;
        activeSelf = value;
        Transform? parent = Transform.Parent;
        bool now = value && (parent is null || parent.SceneObject.activeInHierarchy);
        if (now != activeInHierarchy) Engine.ChangeHierarchyActive(this, now);
    }

    public bool CompareTag(string tag) => string.Equals(this._tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        CheckCanAdd(typeof(T));
        T component;
        using (Engine.Enter()) component = new T();
        AttachAndWake(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckCanAdd(type);
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} needs to be a concrete component type with a parameterless constructor.", nameof(type));
        Component component;
        try
        {
            using (Engine.Enter()) component = (Component)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        AttachAndWake(component);
        return component;
    }

    private void CheckCanAdd(Type type)
    {
        if (IsDestroyed || destroying) throw new InvalidOperationException($"Cannot add {type.Name} to \"{_name}\": the object is destroyed.");
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        if (type == typeof(Transform)) throw new InvalidOperationException("Every object already has its one transform.");
    }

    private void AttachAndWake(Component component)
    {
        Engine engine = Engine;
        engine.Attach(component, this);
        if (activeInHierarchy) engine.Wake(component);
    }

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match) return match;
        }
        return null;
    }

    /// <summary>The component of type T on this object, added first when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        AppendComponents(into);
    }

    internal void AppendComponents<T>(List<T> into) where T : class
    {
        List<Component> list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match) into.Add(match);
        }
    }

    /// <summary>On this object, then its descendants depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>On this object, then up through its ancestors; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy) continue;
            T? found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first), this object first, then depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        AppendInChildren(includeInactive, into);
    }

    internal void AppendInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        AppendComponents(into);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.AppendInChildren(includeInactive, into);
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (includeInactive || o.activeInHierarchy) o.AppendComponents(found);
        }
        return found.ToArray();
    }

    /// <summary>
    /// First active object with that name in the loaded scenes of the current engine. A name with slashes is a path
    /// from a root object ("Root/Child/Leaf").
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Engine.Current.Scenes.FindObject(name);
    }

    /// <summary>First active object with that tag in the loaded scenes of the current engine.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return Engine.Current.Scenes.FindWithTag(tag, null);
    }

    /// <summary>Every active object with that tag in the loaded scenes of the current engine.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var found = new List<SceneObject>();
        Engine.Current.Scenes.FindWithTag(tag, found);
        return found;
    }

    /// <summary>
    /// Deep copy named original.Name + "(Clone)". Component fields are copied and references into the copied
    /// hierarchy point at the copies. Without a parent the copy takes the original's world pose at the root of the
    /// active scene; with one it keeps the original's local pose under it. The copy wakes once it is complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        return ObjectCloner.Clone(original, parent);
    }

    /// <summary>Copy placed at a world pose, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        return ObjectCloner.Clone(original, parent, (position, rotation));
    }
}
