namespace Korvane.Platform;

/// <summary>
/// One game instance: its objects, scenes, clock, systems and services. <see cref="Step"/> runs one frame.
/// Several engines may live in one process (and one thread); each object belongs to the engine that was current
/// when it was made, and the static facades read <see cref="Current"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<EngineSystem> _systems = new();

    // The stages run over this copy, so a system added during a stage waits for the next stage instead of shifting
    // the one being walked.
    private EngineSystem[] _stageOrder = [];
    private object?[] _locals = new object?[16];
    private int _nextInstanceId;
    private int _hierarchyVersion;
    private PreferenceStore? _prefs;
    private bool _disposed;

    /// <summary>Makes the engine and makes it current on this thread.</summary>
    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new EngineTime();
        Random = new GameRandom(Options.Seed ?? Environment.TickCount);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Resources = new ResourceStore(Options.ContentDirectory);
        Localization = new Localization();
        _invokes = new InvokeScheduler(this);
        _routines = new RoutineScheduler(this);
        _current = this;
    }

    /// <summary>The engine current on this thread; throws when there is none.</summary>
    public static Engine Current =>
        _current ?? throw new InvalidOperationException("No engine is current on this thread: create an Engine, or enter one with engine.Enter().");

    public static Engine? CurrentOrNull => _current;

    internal static void SetCurrent(Engine? engine) => _current = engine;

    /// <summary><c>using (engine.Enter()) { ... }</c> makes this engine current, then restores the previous one.</summary>
    public EngineScope Enter()
    {
        var scope = new EngineScope(_current);
        _current = this;
        return scope;
    }

    public EngineOptions Options { get; }
    public EngineTime Time { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public ResourceStore Resources { get; }
    public Localization Localization { get; }
    public GameRandom Random { get; }

    /// <summary>
    /// Preferences of <see cref="EngineOptions.ProfileName"/>, opened on first use and held until the engine is
    /// disposed; throws <see cref="ProfileInUseException"/> when another program holds the profile.
    /// </summary>
    public PreferenceStore Prefs => _prefs ??= PreferenceStore.ForProfile(DataDirectory, Options.ProfileName);

    /// <summary>Where preferences and logs live: the option, else the user's application-data folder.</summary>
    public string DataDirectory =>
        Options.DataDirectory ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Korvane");

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InStep { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>Adds a system at its place among the others: by its rank (<see cref="SystemOrder"/>), then after
    /// those of the same rank already added. Throws when it is already added.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system)) throw new ArgumentException($"{system.GetType().Name} is already added.", nameof(system));
        system.Attach(this);
        int at = _systems.FindIndex(s => s.Rank > system.Rank);
        _systems.Insert(at < 0 ? _systems.Count : at, system);
        _stageOrder = _systems.ToArray();
        using (Enter()) system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
        {
            if (s is T match) return match;
        }
        return null;
    }

    /// <summary>The systems in the order every stage runs them.</summary>
    public IReadOnlyList<EngineSystem> Systems => _stageOrder;

    internal void ForEachSystem<TState>(Action<EngineSystem, TState> action, TState state)
    {
        EngineSystem[] systems = _stageOrder;
        for (int i = 0; i < systems.Length; i++)
        {
            try { action(systems[i], state); }
            catch (Exception e) { ReportException(e, systems[i].GetType().Name); }
        }
    }

    internal int NextInstanceId()
    {
        _hierarchyVersion++;
        return ++_nextInstanceId;
    }

    /// <summary>Changes whenever an object or a component is made or an object turns active or inactive in its
    /// hierarchy, so a cached search that found nothing knows when to search again.</summary>
    public int HierarchyVersion => _hierarchyVersion;

    internal void HierarchyChanged() => _hierarchyVersion++;

    internal object? PeekLocal(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    /// <summary>
    /// One frame: network stage; fixed steps at 50 Hz from an accumulator (physics, OnFixedStep, routines waiting a
    /// fixed step, contacts); pending OnStarted; frame start; OnFrame; due delayed calls and routines; animation;
    /// OnLateFrame; late stage; drawing; end-of-frame routines; end of frame; destruction; pending scene loads.
    /// Pending OnStarted calls also run before each fixed step, so a component always starts before its first
    /// fixed step or frame.
    /// </summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (InStep) throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        if (!(dt >= 0f) || float.IsInfinity(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "Frame time must be finite and not negative.");
        using EngineScope scope = Enter();
        InStep = true;
        try
        {
            Time.BeginFrame(dt);
            RunStage(Stage.Network);

            int fixedSteps = Time.TakeFixedSteps(Math.Max(1, Options.MaxFixedStepsPerFrame));
            for (int k = 0; k < fixedSteps; k++) FixedStep();

            RunPendingStarts();
            RunStage(Stage.FrameStart);
            Dispatch(_frameList, DispatchKind.Frame);
            _invokes.RunDue();
            Resources.Update();
            _routines.RunFrame();
            RunStage(Stage.Animation);
            Dispatch(_lateList, DispatchKind.LateFrame);
            RunStage(Stage.Late);
            RunStage(Stage.Draw);
            _routines.RunEndOfFrame();
            RunStage(Stage.EndOfFrame);
            ProcessDestroys();
            // Without a window nothing draws, and the draw list would keep every component ever added or removed.
            _drawList.Flush();
            Scenes.ProcessPending();
            _prefs?.Flush();
        }
        finally
        {
            InStep = false;
        }
    }

    private void FixedStep()
    {
        Time.BeginFixedStep();
        try
        {
            RunPendingStarts();
            float dt = Time.FixedDeltaTime;
            RunStage(Stage.Fixed, dt);
            Dispatch(_fixedList, DispatchKind.FixedStep);
            _routines.RunFixed();
            RunStage(Stage.PostFixed, dt);
        }
        finally
        {
            Time.EndFixedStep();
        }
    }

    /// <summary>Runs up to <paramref name="frames"/> frames of <paramref name="dt"/>; stops early once quit was requested.</summary>
    public void RunFrames(int frames, float dt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames && !QuitRequested; i++) Step(dt);
    }

    /// <summary>The immediate-mode interface pass, run by a window's drawing stage.</summary>
    public void DispatchImmediateDraw()
    {
        using EngineScope scope = Enter();
        Dispatch(_drawList, DispatchKind.ImmediateDraw);
    }

    private enum Stage
    {
        Network,
        Fixed,
        PostFixed,
        FrameStart,
        Animation,
        Late,
        Draw,
        EndOfFrame,
    }

    private void RunStage(Stage stage, float dt = 0f)
    {
        EngineSystem[] systems = _stageOrder;
        for (int i = 0; i < systems.Length; i++) RunStage(systems[i], stage, dt);
    }

    private void RunStage(EngineSystem system, Stage stage, float dt)
    {
        try
        {
            switch (stage)
            {
                case Stage.Network: system.NetworkStage(); break;
                case Stage.Fixed: system.FixedStage(dt); break;
                case Stage.PostFixed: system.PostFixedStage(dt); break;
                case Stage.FrameStart: system.FrameStart(); break;
                case Stage.Animation: system.AnimationStage(); break;
                case Stage.Late: system.LateStage(); break;
                case Stage.Draw: system.DrawStage(); break;
                case Stage.EndOfFrame: system.EndOfFrame(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, $"{system.GetType().Name}.{stage}");
        }
    }

    public bool QuitRequested { get; private set; }

    /// <summary>True from the moment <see cref="Quit"/> starts.</summary>
    public bool IsQuitting { get; private set; }

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// <summary>Raised once when quitting, before components get OnAppQuit.</summary>
    public event Action? Quitting;

    /// <summary>Raises <see cref="Quitting"/> and OnAppQuit on active components, then asks the loop to stop.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        using (Enter())
        {
            if (Quitting is { } handlers)
            {
                foreach (Action h in handlers.GetInvocationList().Cast<Action>())
                {
                    try { h(); }
                    catch (Exception e) { ReportException(e, "a quit handler"); }
                }
            }
            Broadcast(ComponentCallbacks.AppQuit, false);
        }
        QuitRequested = true;
    }

    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        using (Enter()) Broadcast(ComponentCallbacks.AppPause, paused);
    }

    public void SetApplicationFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        using (Enter()) Broadcast(ComponentCallbacks.AppFocus, focused);
    }

    internal void ReportException(Exception e, string where, object? context = null) =>
        Log.Error(e, LogCategory.Engine, $"Exception in {where}", context);

    internal static void ReportError(string message, object? context = null) => Log.Error(message, context);

    /// <summary>Quits if needed, destroys every object (OnDisabled, OnDestroyed), shuts the systems down and saves preferences.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        using (Enter())
        {
            Quit();
            Scenes.DestroyAll();
            foreach (EngineSystem system in _stageOrder)
            {
                try { system.Shutdown(); }
                catch (Exception e) { ReportException(e, $"{system.GetType().Name}.Shutdown"); }
            }
            _prefs?.Dispose();
        }
        _disposed = true;
        if (_current == this) _current = null;
    }
}
