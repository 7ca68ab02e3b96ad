namespace Korvane.Platform;

/// <summary>
/// The build list and the loaded scenes of one engine. Scene content is built by code: the build action of a
/// registered scene creates its objects, which land in that scene. A synchronous load completes at the end of the
/// current frame, or at once outside a step; asynchronous loads and unloads complete at the end of later frames.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "KeepAcrossLoads";

    private readonly Engine engine;
    private readonly List<(string Name, Action<Scene> Build)> buildList = new();
    private readonly List<SceneData> loaded = new();
    private readonly List<SceneLoadOperation> syncLoads = new();
    private readonly List<AsyncOperation> asyncQueue = new();
    private readonly Dictionary<AsyncOperation, SceneData> pendingUnloads = new();
    private SceneData? persistent;
    private SceneData active;
    private SceneData? buildTarget;
    private int nextHandle = 1;
    private bool replacingAll;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        active = new SceneData("Untitled", -1, nextHandle++) { State = SceneState.Loaded };
        loaded.Add(active);
    }

    public event Action<Scene, LoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Where new root objects go: the scene being built, else the active scene.</summary>
    internal SceneData CreationScene => buildTarget ?? active;

    public Scene ActiveScene => new(active);

    /// <summary>Loaded scenes, in load order, without the persistent one.</summary>
    public int SceneCount => loaded.Count;

    public Scene GetSceneAt(int index) => new(loaded[index]);

    /// <summary>The scene holding objects kept across loads (valid once something was kept).</summary>
    public Scene PersistentScene => new(persistent);

    public int BuildListCount => buildList.Count;

    /// <summary>Adds a scene to the build list; its index is its place in registration order.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (BuildIndexOf(name) >= 0) throw new ArgumentException($"A scene named \"{name}\" is already registered.", nameof(name));
        buildList.Add((name, build));
    }

    public bool IsInBuildList(string name) => BuildIndexOf(name) >= 0;

    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name) return i;
        }
        return -1;
    }

    public string GetBuildName(int index) => buildList[index].Name;

    /// <summary>First loaded scene with that name (the persistent one included); not valid when none.</summary>
    public Scene GetSceneByName(string name)
    {
        foreach (SceneData s in loaded)
        {
            if (s.Name == name) return new Scene(s);
        }
        return persistent is not null && persistent.Name == name ? new Scene(persistent) : default;
    }

    public void LoadScene(string name, LoadMode mode = LoadMode.Single) => LoadScene(IndexOrThrow(name), mode);

    public void LoadScene(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildList[buildIndex].Name, buildIndex, mode);
        if (engine.InStep) syncLoads.Add(op);
        else Activate(op);
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadMode mode = LoadMode.Single) => LoadSceneAsync(IndexOrThrow(name), mode);

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildList[buildIndex].Name, buildIndex, mode);
        asyncQueue.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of a frame. The last loaded scene cannot be unloaded.</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        SceneData data = scene.Data is { State: SceneState.Loaded } d && loaded.Contains(d)
            ? d
            : throw new ArgumentException($"Scene {scene} is not loaded.", nameof(scene));
        if (loaded.Count - PendingUnloadCount() <= 1) throw new InvalidOperationException($"Cannot unload \"{data.Name}\": it is the last loaded scene.");
        var op = new AsyncOperation();
        pendingUnloads.Add(op, data);
        asyncQueue.Add(op);
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        Scene scene = GetSceneByName(name);
        if (!scene.IsLoaded || scene.Data == persistent) throw new ArgumentException($"No loaded scene named \"{name}\".", nameof(name));
        return UnloadSceneAsync(scene);
    }

    private int PendingUnloadCount()
    {
        int count = 0;
        foreach (SceneData s in pendingUnloads.Values)
        {
            if (s.State == SceneState.Loaded) count++;
        }
        return count;
    }

    /// <summary>Makes a loaded scene active: new objects land there. False when the scene is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (scene.Data is not { State: SceneState.Loaded } data || !loaded.Contains(data)) return false;
        SetActive(data);
        return true;
    }

    private void SetActive(SceneData data)
    {
        if (data == active) return;
        SceneData old = active;
        active = data;
        Raise(ActiveSceneChanged, new Scene(old), new Scene(data));
    }

    private int IndexOrThrow(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = BuildIndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene \"{name}\" is not in the build list.", nameof(name));
        return index;
    }

    private void CheckIndex(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list holds {buildList.Count} scenes.");
    }

    /// <summary>End-of-frame work: synchronous loads, then queued asynchronous loads and unloads in order.</summary>
    internal void ProcessPending()
    {
        for (int i = 0; i < syncLoads.Count; i++) Activate(syncLoads[i]);
        syncLoads.Clear();

        int done = 0;
        for (int i = 0; i < asyncQueue.Count; i++)
        {
            AsyncOperation op = asyncQueue[i];
            if (op is SceneLoadOperation load)
            {
                if (!load.Prepared)
                {
                    // Loading takes the rest of this frame; activation comes at the end of a later one.
                    load.Prepared = true;
                    load.Progress = 0.9f;
                    break;
                }
                if (!load.AllowActivation) break;
                Activate(load);
            }
            else
            {
                SceneData data = pendingUnloads[op];
                pendingUnloads.Remove(op);
                if (data.State == SceneState.Loaded) Unload(data);
                op.Complete();
            }
            done++;
        }
        asyncQueue.RemoveRange(0, done);
    }

    private void Activate(SceneLoadOperation op)
    {
        (string name, Action<Scene> build) = buildList[op.BuildIndex];
        SceneData oldActive = active;
        if (op.Mode == LoadMode.Single)
        {
            replacingAll = true;
            try
            {
                for (int i = loaded.Count - 1; i >= 0; i--) Unload(loaded[i]);
            }
            finally
            {
                replacingAll = false;
            }
        }
        var scene = new SceneData(name, op.BuildIndex, nextHandle++);
        loaded.Add(scene);
        if (op.Mode == LoadMode.Single) active = scene;
        SceneData? previousTarget = buildTarget;
        buildTarget = scene;
        engine.BeginWakeHold();
        try
        {
            build(new Scene(scene));
        }
        catch (Exception e)
        {
            engine.ReportException(e, $"building scene \"{name}\"");
        }
        finally
        {
            buildTarget = previousTarget;
            scene.State = SceneState.Loaded;
            if (op.Mode == LoadMode.Single) engine.Time.MarkLevelLoaded();
            engine.EndWakeHold();
        }
        op.Scene = new Scene(scene);
        if (op.Mode == LoadMode.Single) Raise(ActiveSceneChanged, new Scene(oldActive), new Scene(scene));
        Raise(SceneLoaded, new Scene(scene), op.Mode);
        engine.ForEachSystem(static (system, s) => system.SceneLoaded(s), new Scene(scene));
        op.Complete();
    }

    private void Unload(SceneData scene)
    {
        loaded.Remove(scene);
        engine.DestroyRoots(scene.roots);
        scene.State = SceneState.Unloaded;
        if (scene == active && loaded.Count > 0 && !replacingAll) SetActive(loaded[0]);
        Raise(SceneUnloaded, new Scene(scene));
        engine.ForEachSystem(static (system, s) => system.SceneUnloaded(s), new Scene(scene));
    }

    internal void MoveToPersistent(SceneObject root)
    {
        persistent ??= new SceneData(PersistentSceneName, -1, nextHandle++) { State = SceneState.Loaded };
        if (root.scene == persistent) return;
        root.scene.roots.Remove(root);
        persistent.roots.Add(root);
        Transform.SetSceneRecursive(root, persistent);
    }

    /// <summary>Every scene whose objects are live: loaded ones in order, then the persistent one.</summary>
    internal IEnumerable<SceneData> LiveScenes()
    {
        foreach (SceneData s in loaded) yield return s;
        if (persistent is not null) yield return persistent;
    }

    internal void ForEachLiveScene<TState>(Action<SceneData, TState> action, TState state)
    {
        for (int i = 0; i < loaded.Count; i++) action(loaded[i], state);
        if (persistent is not null) action(persistent, state);
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (SceneData s in LiveScenes())
        {
            foreach (SceneObject root in s.roots)
            {
                T? found = FindFirstIn<T>(root, includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static T? FindFirstIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return null;
        if (o is T self) return self;
        T? own = o.GetComponent<T>();
        if (own is not null) return own;
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = FindFirstIn<T>(t.GetChild(i).SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal void FindAll<T>(bool includeInactive, List<T> into) where T : class
    {
        foreach (SceneData s in LiveScenes())
        {
            foreach (SceneObject root in s.roots) CollectIn(root, includeInactive, into);
        }
    }

    private static void CollectIn<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        if (o is T self) into.Add(self);
        o.AppendComponents(into);
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectIn(t.GetChild(i).SceneObject, includeInactive, into);
    }

    internal SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (SceneData s in LiveScenes())
            {
                foreach (SceneObject root in s.roots)
                {
                    if (root.Name != rootName || !root.activeInHierarchy) continue;
                    SceneObject? hit = slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.SceneObject;
                    if (hit is { activeInHierarchy: true }) return hit;
                }
            }
            return null;
        }
        foreach (SceneData s in LiveScenes())
        {
            foreach (SceneObject root in s.roots)
            {
                SceneObject? hit = FindByName(root, name);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.Name == name) return o;
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject? hit = FindByName(t.GetChild(i).SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>First active object with the tag, or all of them into <paramref name="all"/>.</summary>
    internal SceneObject? FindWithTag(string tag, List<SceneObject>? all)
    {
        foreach (SceneData s in LiveScenes())
        {
            foreach (SceneObject root in s.roots)
            {
                SceneObject? hit = FindByTag(root, tag, all);
                if (hit is not null && all is null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject o, string tag, List<SceneObject>? all)
    {
        if (!o.activeInHierarchy) return null;
        if (o.CompareTag(tag))
        {
            if (all is null) return o;
            all.Add(o);
        }
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject? hit = FindByTag(t.GetChild(i).SceneObject, tag, all);
            if (hit is not null && all is null) return hit;
        }
        return null;
    }

    /// <summary>Destroys every live scene's objects; the engine is shutting down.</summary>
    internal void DestroyAll()
    {
        for (int i = loaded.Count - 1; i >= 0; i--) engine.DestroyRoots(loaded[i].roots);
        if (persistent is not null) engine.DestroyRoots(persistent.roots);
    }

    private void Raise<TA>(Action<TA>? handlers, TA a)
    {
        if (handlers is null) return;
        foreach (Action<TA> h in handlers.GetInvocationList().Cast<Action<TA>>())
        {
            try { h(a); }
            catch (Exception e) { engine.ReportException(e, "a scene event handler"); }
        }
    }

    private void Raise<TA, TB>(Action<TA, TB>? handlers, TA a, TB b)
    {
        if (handlers is null) return;
        foreach (Action<TA, TB> h in handlers.GetInvocationList().Cast<Action<TA, TB>>())
        {
            try { h(a, b); }
            catch (Exception e) { engine.ReportException(e, "a scene event handler"); }
        }
    }
}
