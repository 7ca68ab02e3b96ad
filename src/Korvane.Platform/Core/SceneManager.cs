/*
 * Keeps the build list and the loaded scenes, and carries out loads and unloads. Synchronous loads
 * asked for during a step and asynchronous requests are queued, and ProcessPending works through
 * them with Activate and Unload. While a build action runs, _buildTarget steers new root objects
 * into its scene. The persistent scene is kept apart from _loaded, which is why a Single load
 * leaves it alone. The search methods walk the live scenes from their roots, depth first, a parent
 * before its children.
 */
namespace Korvane.Platform;

/// <summary>
/// The build list and the loaded scenes of one engine. Scene content is built by code: the build action of a
/// registered scene creates its objects, which land in that scene. A synchronous load completes at the end of the
/// current frame, or at once outside a step; asynchronous loads and unloads complete at the end of later frames.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "KeepAcrossLoads";

    private readonly Engine _engine;
    /// <summary>
    /// Only appended to, so a build index stored in a queued operation stays valid.
    /// </summary>
    private readonly List<(string Name, Action<Scene> Build)> _buildList = new();
    private readonly List<SceneData> _loaded = new();
    private readonly List<SceneLoadOperation> _syncLoads = new();
    /// <summary>
    /// Loads and unloads share this queue and finish strictly in order; a load that is not ready
    /// holds up what follows it.
    /// </summary>
    private readonly List<AsyncOperation> _asyncQueue = new();
    /// <summary>
    /// Tells ProcessPending which scene a queued unload is for; the entry goes when the operation
    /// is handled.
    /// </summary>
    private readonly Dictionary<AsyncOperation, SceneData> _pendingUnloads = new();
    private SceneData? _persistent;
    private SceneData _active;
    /// <summary>
    /// Set only while a build action runs; CreationScene prefers it over the active scene.
    /// </summary>
    private SceneData? _buildTarget;
    /// <summary>
    /// Starts at 1 because a Scene without data reports handle 0.
    /// </summary>
    private int _nextHandle = 1;
    /// <summary>
    /// Set while a Single load clears the old scenes, so Unload does not activate a scene that is
    /// about to go as well.
    /// </summary>
    private bool _replacingAll;

    internal SceneManager(Engine engine)
    {
        this._engine = engine;
        // An empty scene outside the build list, so objects have somewhere to go before the first
        // load.
        _active = new SceneData("Untitled", -1, _nextHandle++) { State = SceneState.Loaded };
        _loaded.Add(_active);
    }

    public event Action<Scene, LoadMode>? SceneLoaded;
    /// <summary>
    /// The handle passed is no longer valid by then, but its name and number can still be read.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>
    /// Passes the old scene, then the new one. After a Single load the old one is already unloaded.
    /// </summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Where new root objects go: the scene being built, else the active scene.</summary>
    internal SceneData CreationScene => _buildTarget ?? _active;

    public Scene ActiveScene => new(_active);

    /// <summary>Loaded scenes, in load order, without the persistent one.</summary>
    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => new(_loaded[index]);

    /// <summary>The scene holding objects kept across loads (valid once something was kept).</summary>
    public Scene PersistentScene => new(_persistent);

    public int BuildListCount => _buildList.Count;

    /// <summary>Adds a scene to the build list; its index is its place in registration order.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Names must be unique because loading by name takes the first match.
        if (BuildIndexOf(name) >= 0) throw new ArgumentException($"A scene named \"{name}\" is already registered.", nameof(name));
        _buildList.Add((name, build));
    }

    public bool IsInBuildList(string name) => BuildIndexOf(name) >= 0;

    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].Name == name) return i;
        }
        return -1;
    }

    public string GetBuildName(int index) => _buildList[index].Name;

    /// <summary>First loaded scene with that name (the persistent one included); not valid when none.</summary>
    public Scene GetSceneByName(string name)
    {
        // Additive loads can put the same build entry in the list more than once; the earliest
        // loaded one wins.
        foreach (SceneData s in _loaded)
        {
            if (s.Name == name) return new Scene(s);
        }
        return _persistent is not null && _persistent.Name == name ? new Scene(_persistent) : default;
    }

    public void LoadScene(string name, LoadMode mode = LoadMode.Single) => LoadScene(IndexOrThrow(name), mode);

    public void LoadScene(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(_buildList[buildIndex].Name, buildIndex, mode);
        // During a step the current scenes must survive until the frame's end, so the load waits
        // for ProcessPending; outside a step the scene is built before this returns.
        if (_engine.InStep) _syncLoads.Add(op);
        else Activate(op);
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadMode mode = LoadMode.Single) => LoadSceneAsync(IndexOrThrow(name), mode);

    /// <summary>
    /// Bad indexes throw here, not later from the queue. Even outside a step nothing is built until
    /// ProcessPending reaches the operation.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(_buildList[buildIndex].Name, buildIndex, mode);
        _asyncQueue.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of a frame. The last loaded scene cannot be unloaded.</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        SceneData data = scene.Data is { State: SceneState.Loaded } d && _loaded.Contains(d)
            ? d
            : throw new ArgumentException($"Scene {scene} is not loaded.", nameof(scene));
        // Scenes already due to unload do not count as remaining. With three loaded and one
        // pending, 3 - 1 = 2 and the request passes; with two loaded and one pending, 2 - 1 = 1
        // and it is refused.
        if (_loaded.Count - PendingUnloadCount() <= 1) throw new InvalidOperationException($"Cannot unload \"{data.Name}\": it is the last loaded scene.");
        var op = new AsyncOperation();
        _pendingUnloads.Add(op, data);
        _asyncQueue.Add(op);
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        Scene scene = GetSceneByName(name);
        // The persistent scene can be found by name, so it is ruled out here.
        if (!scene.IsLoaded || scene.Data == _persistent) throw new ArgumentException($"No loaded scene named \"{name}\".", nameof(name));
        return UnloadSceneAsync(scene);
    }

    private int PendingUnloadCount()
    {
        int count = 0;
        foreach (SceneData s in _pendingUnloads.Values)
        {
            // A Single load may have unloaded the scene while its operation was still queued;
            // counting it would subtract it twice, as it has left _loaded too.
            if (s.State == SceneState.Loaded) count++;
        }
        return count;
    }

    /// <summary>Makes a loaded scene active: new objects land there. False when the scene is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        // Both tests matter: during Unload a scene has left _loaded while its state still reads
        // Loaded.
        if (scene.Data is not { State: SceneState.Loaded } data || !_loaded.Contains(data)) return false;
        SetActive(data);
        return true;
    }

    private void SetActive(SceneData data)
    {
        if (data == _active) return;
        SceneData old = _active;
        // Switched before the event, so handlers that read ActiveScene see the new one.
        _active = data;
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
        // As an unsigned number -1 becomes 4294967295, so one comparison rejects negative and too
        // large indexes alike.
        if ((uint)buildIndex >= (uint)_buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list holds {_buildList.Count} scenes.");
    }

    /// <summary>End-of-frame work: synchronous loads, then queued asynchronous loads and unloads in order.</summary>
    internal void ProcessPending()
    {
        // Count is read on each turn, so a load added during an activation is carried out in this
        // pass too.
        for (int i = 0; i < _syncLoads.Count; i++) Activate(_syncLoads[i]);
        _syncLoads.Clear();

        // Operations completed from the front of the queue; they are removed together after the
        // loop.
        int done = 0;
        for (int i = 0; i < _asyncQueue.Count; i++)
        {
            AsyncOperation op = _asyncQueue[i];
            if (op is SceneLoadOperation load)
            {
                if (!load.Prepared)
                {
                    // Loading takes the rest of this frame; activation comes at the end of a later one.
                    load.Prepared = true;
                    load.Progress = 0.9f;
                    // Stops the whole queue, not just this load. With a load followed by an
                    // unload, the first pass only prepares the load; the second activates it, if
                    // allowed, and then handles the unload.
                    break;
                }
                // A load held back this way also delays the operations queued behind it;
                // synchronous loads are not affected.
                if (!load.AllowActivation) break;
                Activate(load);
            }
            else
            {
                SceneData data = _pendingUnloads[op];
                _pendingUnloads.Remove(op);
                // A Single load may have unloaded the scene already; the operation still
                // completes, so its waiters go on.
                if (data.State == SceneState.Loaded) Unload(data);
                op.Complete();
            }
            done++;
        }
        _asyncQueue.RemoveRange(0, done);
    }

    /// <summary>
    /// Shared end of both kinds of load. For Single the old scenes go first, then the new one is
    /// listed, built, marked loaded and announced; the operation completes last, once op.Scene is
    /// set.
    /// </summary>
    private void Activate(SceneLoadOperation op)
    {
        (string name, Action<Scene> build) = _buildList[op.BuildIndex];
        SceneData oldActive = _active;
        if (op.Mode == LoadMode.Single)
        {
            _replacingAll = true;
            try
            {
                // Backwards, since Unload takes each scene out of the list.
                for (int i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
            }
            finally
            {
                _replacingAll = false;
            }
        }
        var scene = new SceneData(name, op.BuildIndex, _nextHandle++);
        _loaded.Add(scene);
        // Set without the event, which is raised after the build so that handlers meet a finished
        // scene.
        if (op.Mode == LoadMode.Single) _active = scene;
        // Kept because a build action may itself load a scene outside a step, which nests this
        // method; the outer scene must become the target again afterwards.
        SceneData? previousTarget = _buildTarget;
        _buildTarget = scene;
        _engine.BeginWakeHold();
        try
        {
            build(new Scene(scene));
        }
        catch (Exception e)
        {
            // A failed build does not undo the load: the scene keeps the objects made so far,
            // counts as loaded and is announced.
            _engine.ReportException(e, $"building scene \"{name}\"");
        }
        finally
        {
            _buildTarget = previousTarget;
            scene.State = SceneState.Loaded;
            if (op.Mode == LoadMode.Single) _engine.Time.MarkLevelLoaded();
            // Ends the hold only after the target is restored and the state is Loaded, so code run
            // from here sees the scene as loaded.
            _engine.EndWakeHold();
        }
        op.Scene = new Scene(scene);
        if (op.Mode == LoadMode.Single) Raise(ActiveSceneChanged, new Scene(oldActive), new Scene(scene));
        Raise(SceneLoaded, new Scene(scene), op.Mode);
        _engine.ForEachSystem(static (system, s) => system.SceneLoaded(s), new Scene(scene));
        op.Complete();
    }

    /// <summary>
    /// The scene leaves the list before its objects are destroyed, so cleanup code no longer finds
    /// it through searches. Handlers and systems hear of it after the state has changed.
    /// </summary>
    private void Unload(SceneData scene)
    {
        _loaded.Remove(scene);
        _engine.DestroyRoots(scene.roots);
        scene.State = SceneState.Unloaded;
        // The earliest loaded of the remaining scenes takes over as active.
        if (scene == _active && _loaded.Count > 0 && !_replacingAll) SetActive(_loaded[0]);
        Raise(SceneUnloaded, new Scene(scene));
        _engine.ForEachSystem(static (system, s) => system.SceneUnloaded(s), new Scene(scene));
    }

    /// <summary>
    /// Creates the persistent scene on first use. The object has to be a root: it moves from one
    /// root list to the other, then its whole hierarchy is pointed at the new scene.
    /// </summary>
    internal void MoveToPersistent(SceneObject root)
    {
        _persistent ??= new SceneData(PersistentSceneName, -1, _nextHandle++) { State = SceneState.Loaded };
        if (root.scene == _persistent) return;
        root.scene.roots.Remove(root);
        _persistent.roots.Add(root);
        Transform.SetSceneRecursive(root, _persistent);
    }

    /// <summary>Every scene whose objects are live: loaded ones in order, then the persistent one.</summary>
    internal IEnumerable<SceneData> LiveScenes()
    {
        // Enumerated lazily, so adding or removing a loaded scene during the walk makes the
        // enumerator throw.
        foreach (SceneData s in _loaded) yield return s;
        if (_persistent is not null) yield return _persistent;
    }

    internal void ForEachLiveScene<TState>(Action<SceneData, TState> action, TState state)
    {
        // Walks by index, so unlike LiveScenes it tolerates an action that adds a scene, and
        // visits that one too.
        for (int i = 0; i < _loaded.Count; i++) action(_loaded[i], state);
        if (_persistent is not null) action(_persistent, state);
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
        // Skips the whole subtree, as nothing below an inactive object is active in the hierarchy.
        if (!includeInactive && !o.activeInHierarchy) return null;
        // T may be SceneObject itself or an interface, so the object is tested before its
        // components.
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

    /// <summary>
    /// Appends without clearing, so matches follow whatever the caller's list already holds.
    /// </summary>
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
            // "/Root/Child/Leaf" is trimmed to "Root/Child/Leaf"; the slash at 4 gives root "Root"
            // and leaves "Child/Leaf" for Transform.Find. "/Root" has no slash left, so only root
            // objects can match.
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (SceneData s in LiveScenes())
            {
                foreach (SceneObject root in s.roots)
                {
                    if (root.Name != rootName || !root.activeInHierarchy) continue;
                    SceneObject? hit = slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.SceneObject;
                    // An inactive hit does not end the search; another root of the same name may
                    // still hold an active one.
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
        // Inactive objects hide their descendants from the search too.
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
                // With a list given, matches go only into that list and the result stays null, so
                // the walk covers every live scene.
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
            // Goes on into the children, since a tagged object may have tagged descendants.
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
        // Latest loaded scene first and the persistent one last. Scenes stay listed and no unload
        // events are raised here.
        for (int i = _loaded.Count - 1; i >= 0; i--) _engine.DestroyRoots(_loaded[i].roots);
        if (_persistent is not null) _engine.DestroyRoots(_persistent.roots);
    }

    /// <summary>
    /// Calls handlers one by one, because in a plain multicast call the first exception would keep
    /// the remaining handlers from running.
    /// </summary>
    private void Raise<TA>(Action<TA>? handlers, TA a)
    {
        if (handlers is null) return;
        foreach (Action<TA> h in handlers.GetInvocationList().Cast<Action<TA>>())
        {
            try { h(a); }
            catch (Exception e) { _engine.ReportException(e, "a scene event handler"); }
        }
    }

    /// <summary>
    /// The same for events with two arguments. The invocation list is a snapshot, so handlers added
    /// or removed meanwhile do not affect this round.
    /// </summary>
    private void Raise<TA, TB>(Action<TA, TB>? handlers, TA a, TB b)
    {
        if (handlers is null) return;
        foreach (Action<TA, TB> h in handlers.GetInvocationList().Cast<Action<TA, TB>>())
        {
            try { h(a, b); }
            catch (Exception e) { _engine.ReportException(e, "a scene event handler"); }
        }
    }
}
