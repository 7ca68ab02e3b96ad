/*
 * Drives an engine from a real window through the steps that GameHost calls. Open prepares the
 * process, creates the window and plugs the renderer, input, sound and cursor overlay into the
 * engine's systems; Close takes them out again in the reverse spirit, window last. Before each
 * frame NextFrameTime carries changed settings to the window, decides whether that frame is to be
 * photographed and returns its time step. The picture itself is taken later, when the render
 * system raises FrameFinished, so the two screenshot fields carry the decision from one step to
 * the other.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlFlags = Raylib_cs.ConfigFlags;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Runs a game in a window: opens it before the game loads, puts the window's renderer, input devices and sound
/// output into the engine's systems, steps the engine once per frame with the measured frame time, and stops when
/// the window is closed or the game quits. Escape does not close the window (the game uses it).
/// </summary>
public sealed class RaylibHost : GameHost
{
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private readonly RaylibHostOptions _options;
    /// <summary>
    /// One delegate kept for the host's life, so Open subscribes and Close unsubscribes the same
    /// object.
    /// </summary>
    private readonly Action _takeShot;
    private QualitySettings? _quality;
    private RaylibRenderer? _renderer;
    private RaylibAudioOutput? _audio;
    private RaylibInputDevice? _device;
    private SoftwareCursor? _cursor;
    private DisplayState? _display;
    private WindowModes? _window;
    /// <summary>
    /// The limit last seen from the engine; while the engine's value is also -1, the window library
    /// is not called.
    /// </summary>
    private int _targetFps = -1;
    private int _vsync;
    private bool _shotDue;
    /// <summary>
    /// Number of the frame to save as a series picture; 0 means none is due.
    /// </summary>
    private int _seriesFrame;

    /// <summary>A window host for <paramref name="engine"/>: a window of the given size and title, run as
    /// <paramref name="options"/> say.</summary>
    public RaylibHost(Engine engine, int width, int height, string title, RaylibHostOptions? options = null)
        : base(engine, options?.MaxFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(title);
        _width = width;
        _height = height;
        _title = title;
        _options = options ?? new RaylibHostOptions();
        _takeShot = TakeShot;
    }

    /// <inheritdoc />
    protected override void Open()
    {
        using DisplayProbe probe = DisplayProbe.Open();
        if (probe.Problem is { } noDisplay)
            throw new GameStartException($"The window cannot open: {noDisplay}. Run with --headless to play without a window.");
        // Read before the window exists because the flags below only count when set ahead of
        // InitWindow.
        _quality = QualitySettings.For(Engine);
        var flags = (RlFlags)0;
        if (_options.Resizable) flags |= RlFlags.ResizableWindow;
        if (_options.Hidden) flags |= RlFlags.HiddenWindow;
        // Any positive level asks for the same 4x hint. Unlike vertical sync, this is not looked
        // at again in NextFrameTime.
        if (_quality.AntiAliasing > 0) flags |= RlFlags.Msaa4xHint;
        if (_quality.VSyncCount > 0) flags |= RlFlags.VSyncHint;
        // This call and the next are best effort: their results are ignored, and a false changes
        // nothing in the start-up.
        HeapTrimming.KeepFreedMemory();
        RasterizerThreads.Limit();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(_width, _height, _title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);

        _renderer = new RaylibRenderer();
        _audio = new RaylibAudioOutput();
        _device = new RaylibInputDevice();
        _cursor = new SoftwareCursor(Engine, _device);
        try
        {
            _renderer.Initialize();
            // Known only after Initialize, and handed over before RenderScale is read from the
            // same settings.
            _quality.SoftwareDisplay = _renderer.SoftwareDisplay;
            _renderer.RenderScale = _options.RenderScale ?? _quality.RenderScale;
            using (Engine.Enter())
            {
                RenderSystem.Of(Engine).Backend = _renderer;
                RenderSystem.Of(Engine).AddOverlay(_cursor);
                InputSystem.Of(Engine).Device = _device;
                AudioSystem.Of(Engine).Output = _audio;
                AnimationSystem.Of(Engine);
                RenderSystem.Of(Engine).FrameFinished += _takeShot;
            }
            _display = DisplayState.For(Engine);
            _window = new WindowModes();
            // Records what the window was opened with, so the first NextFrameTime does not set the
            // same state again.
            _vsync = _quality.VSyncCount;
            UpdateDisplay(_display, _window);
        }
        catch
        {
            // Also works after a partial start: removing a handler that was not added does
            // nothing, and the cursor, renderer and sound are checked for null.
            Close();
            throw;
        }
    }

    /// <inheritdoc />
    protected override bool KeepRunning() => !RL.WindowShouldClose();

    /// <inheritdoc />
    protected override float NextFrameTime(int framesRun)
    {
        if (Engine.Time.TargetFrameRate != _targetFps)
        {
            _targetFps = Engine.Time.TargetFrameRate;
            // A negative rate becomes 0, which the window library takes as no limit.
            RL.SetTargetFPS(Math.Max(0, _targetFps));
        }
        // Read again before each frame so a changed quality setting takes effect while running; a
        // scale in the options wins over it.
        _renderer!.RenderScale = _options.RenderScale ?? _quality!.RenderScale;
        if (_quality!.VSyncCount != _vsync)
        {
            _vsync = _quality.VSyncCount;
            if (_vsync > 0) RL.SetWindowState(RlFlags.VSyncHint);
            else RL.ClearWindowState(RlFlags.VSyncHint);
        }
        if (_display!.PendingChange is { } change)
        {
            // Applied between frames, then cleared; left pending, it would toggle the window again
            // on each frame.
            _window!.Apply(change.Width, change.Height, change.Mode);
            _display.ClearPending();
        }
        // Comes after the mode change so the display state is refreshed from the window as
        // changed.
        UpdateDisplay(_display, _window!);
        Engine.SetApplicationFocused(RL.IsWindowFocused());
        Engine.SetApplicationPaused(RL.IsWindowMinimized());
        // framesRun counts finished frames, so the coming one is framesRun + 1: a setting of 1
        // marks the first frame, when framesRun is 0.
        _shotDue = _options.ScreenshotAfterFrames == framesRun + 1;
        // With every = 30, framesRun 29 marks frame 30 and framesRun 30 marks none. The pattern
        // rejects null, zero and negative values before the remainder is taken, so there is no
        // division by zero.
        _seriesFrame = _options.ScreenshotEvery is > 0 and int every && (framesRun + 1) % every == 0 ? framesRun + 1 : 0;
        // A fixed time is returned unclamped. Otherwise the first frame gets 0, having no frame
        // before it to measure, and a long stall is cut: 2 seconds with a maximum of 0.1 gives
        // 0.1.
        return _options.FixedFrameTime ?? Math.Clamp(framesRun == 0 ? 0f : RL.GetFrameTime(), 0f, _options.MaxFrameTime);
    }

    /// <inheritdoc />
    protected override void FrameDone(int framesRun) => _options.OnFrame?.Invoke(Engine, framesRun);

    /// <inheritdoc />
    protected override void Close()
    {
        using (Engine.Enter())
        {
            // The engine's systems let go of the window's objects before these are disposed below.
            RenderSystem.Of(Engine).FrameFinished -= _takeShot;
            if (_cursor is not null) RenderSystem.Of(Engine).RemoveOverlay(_cursor);
            RenderSystem.Of(Engine).Backend = null;
            InputSystem.Of(Engine).Device = new SimulatedInputDevice();
            AudioSystem.Of(Engine).Output = null;
        }
        _renderer?.Dispose();
        _audio?.Dispose();
        // Last, because it destroys the OpenGL context that the renderer's resources belong to.
        RL.CloseWindow();
    }

    private void TakeShot()
    {
        if (_seriesFrame > 0)
        {
            // SeriesPath serves both when no path function is set and when the function returns
            // null. A frame can be due for the series and the single shot at once; both are then
            // saved.
            SaveScreenshot(_options.ScreenshotSeriesPath?.Invoke(_seriesFrame) ?? SeriesPath(_options.ScreenshotPath, _seriesFrame));
            _seriesFrame = 0;
        }
        if (!_shotDue) return;
        _shotDue = false;
        SaveScreenshot(_options.ScreenshotPath);
    }

    /// <summary>The series picture of <paramref name="frame"/> beside <paramref name="path"/>: "shot.png" becomes
    /// "shot.00042.png".</summary>
    public static string SeriesPath(string path, int frame)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The extension includes its dot and may be empty: "out/shot" with frame 7 becomes
        // "out/shot.00007". Numbers above 99999 simply grow longer.
        string extension = Path.GetExtension(path);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path[..^extension.Length]}.{frame:D5}{extension}");
    }

    /// <summary>Saves the finished frame, read back before it is shown.</summary>
    private static unsafe void SaveScreenshot(string path)
    {
        var image = RL.LoadImageFromScreen();
        byte* encoded = null;
        try
        {
            // Encoded in memory and written here: the library's own file writing reports a picture cut short by a
            // full disk as saved.
            string extension = Path.GetExtension(path);
            // The extra element stays 0 and ends the native string: ".png" takes five bytes.
            // Characters outside ASCII become '?'.
            var fileType = new sbyte[extension.Length + 1];
            for (int i = 0; i < extension.Length; i++) fileType[i] = (sbyte)(extension[i] < 128 ? extension[i] : '?');
            int size = 0;
            fixed (sbyte* type = fileType) encoded = RL.ExportImageToMemory(image, type, &size);
            // Leaving here still passes through the finally block, which frees the image and any
            // encoded bytes.
            if (encoded is null || size <= 0)
            {
                Log.Error($"Could not save the screenshot to {path}: no picture of type '{extension}' can be made.");
                return;
            }
            // The full path gives a bare file name the current directory as its folder; a null
            // means a root, with nothing to create.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(new ReadOnlySpan<byte>(encoded, size));
            // Forces the data out inside the try, so a late disk error reaches the handler below.
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e, LogCategory.Rendering, $"Could not save the screenshot to {path}");
            // The stream is already disposed when the handler runs, so its exclusive hold no
            // longer blocks the deletion.
            try { File.Delete(path); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { Log.Warning($"A partial screenshot is left at {path}: {again.Message}"); }
        }
        finally
        {
            // Both buffers are native memory that the garbage collector does not free.
            if (encoded is not null) RL.MemFree(encoded);
            RL.UnloadImage(image);
        }
    }

    private static void UpdateDisplay(DisplayState display, WindowModes window)
    {
        var monitor = DisplayModes.Monitor();
        // A new WindowModes holds a default Monitor of zero size, while DisplayModes.Monitor
        // reports at least 1 by 1, so the first call builds the list. Later calls, one per frame,
        // reuse it until the monitor's size or rate differs.
        if (monitor != window.Monitor)
        {
            window.Monitor = monitor;
            window.Modes = DisplayModes.List(monitor);
        }
        display.Update(RL.GetRenderWidth(), RL.GetRenderHeight(), window.Current, monitor, window.Modes);
    }

    /// <summary>Carries out window mode changes.</summary>
    private sealed class WindowModes
    {
        /// <summary>
        /// The mode last applied; Apply needs it to know whether borderless has to be undone.
        /// </summary>
        public FullScreenMode Current { get; private set; } = FullScreenMode.Windowed;

        /// <summary>The monitor the mode list was made for; made again when the window moves to another.</summary>
        public Resolution Monitor { get; set; }

        public Resolution[] Modes { get; set; } = Array.Empty<Resolution>();

        public void Apply(int width, int height, FullScreenMode mode)
        {
            // The library's calls are toggles, so the window first returns to its plain state.
            // Going from FullScreenWindow to ExclusiveFullScreen turns borderless off here, then
            // sets the size and toggles full screen on; skipping this could turn a mode off
            // instead of on.
            if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            if (Current == FullScreenMode.FullScreenWindow) RL.ToggleBorderlessWindowed();
            if (RL.IsWindowMaximized()) RL.RestoreWindow();
            switch (mode)
            {
                case FullScreenMode.ExclusiveFullScreen:
                    // Sized before the toggle, since full screen picks the monitor mode from the
                    // window's size.
                    RL.SetWindowSize(width, height);
                    RL.ToggleFullscreen();
                    break;
                case FullScreenMode.FullScreenWindow:
                    // The requested width and height are not used here or for a maximized window.
                    RL.ToggleBorderlessWindowed();
                    break;
                case FullScreenMode.MaximizedWindow:
                    RL.MaximizeWindow();
                    break;
                default:
                    RL.SetWindowSize(width, height);
                    break;
            }
            Current = mode;
        }
    }

    /// <summary>Draws the game's cursor picture over everything while one is set and the cursor is free.</summary>
    private sealed class SoftwareCursor(Engine engine, RaylibInputDevice device) : IScreenOverlay
    {
        /// <summary>
        /// Whether the picture was shown at the last draw; the system cursor is only touched when
        /// this changes.
        /// </summary>
        private bool _drawing;

        public int SortOrder => int.MaxValue;
        /// <summary>
        /// True even without a picture, because DrawOverlay is also where the system cursor is
        /// given back once the picture is gone.
        /// </summary>
        public bool OverlayVisible => true;

        public void DrawOverlay(IDrawSurface surface)
        {
            var input = InputSystem.Of(engine);
            bool show = input.CursorImage is not null && input.CursorVisible && input.CursorLockState != CursorLockMode.Locked;
            if (show != _drawing)
            {
                _drawing = show;
                // While the picture shows, the system cursor is hidden so that two are not seen;
                // afterwards it follows the game's CursorVisible.
                device.ApplyCursor(!show && input.CursorVisible, input.CursorLockState);
            }
            if (!show) return;
            var (texture, hotSpot) = input.CursorImage!.Value;
            // Shifted so the hot spot lies on the pointer: a surface position of (100, 50) with
            // hot spot (4, 4) draws from (96, 46).
            var at = Screen.ToSurface(input.State.MousePosition) - hotSpot;
            surface.DrawTexture(texture, new Rect(at, new Vector2(texture.Width, texture.Height)), new Rect(0, 0, 1, 1), Color.White);
        }
    }
}
