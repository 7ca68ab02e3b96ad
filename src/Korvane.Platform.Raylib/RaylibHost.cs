using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlFlags = Raylib_cs.ConfigFlags;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Runs an engine in a window: opens it, puts the window's renderer, input devices and sound output into the
/// engine's systems, steps the engine once per frame with the measured frame time, and returns when the window is
/// closed or the game quits. Escape does not close the window (the game uses it).
/// </summary>
public static class RaylibHost
{
    /// <summary>Runs until the window closes, the game quits or <see cref="RaylibHostOptions.MaxFrames"/>; returns the frames run.</summary>
    public static int Run(Engine engine, int width, int height, string title, RaylibHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new RaylibHostOptions();
        var quality = QualitySettings.For(engine);
        var flags = (RlFlags)0;
        if (options.Resizable) flags |= RlFlags.ResizableWindow;
        if (options.Hidden) flags |= RlFlags.HiddenWindow;
        if (quality.AntiAliasing > 0) flags |= RlFlags.Msaa4xHint;
        if (quality.VSyncCount > 0) flags |= RlFlags.VSyncHint;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);

        var renderer = new RaylibRenderer();
        var audio = new RaylibAudioOutput();
        var device = new RaylibInputDevice();
        var cursor = new SoftwareCursor(engine, device);
        int frames = 0;
        try
        {
            renderer.Initialize();
            using (engine.Enter())
            {
                RenderSystem.Of(engine).Backend = renderer;
                RenderSystem.Of(engine).AddOverlay(cursor);
                InputSystem.Of(engine).Device = device;
                AudioSystem.Of(engine).Output = audio;
                AnimationSystem.Of(engine);
            }
            var display = DisplayState.For(engine);
            var window = new WindowModes();
            int targetFps = -1;
            int vsync = quality.VSyncCount;
            UpdateDisplay(display, window);
            bool shotDue = false;
            Action takeShot = () =>
            {
                if (!shotDue) return;
                shotDue = false;
                SaveScreenshot(options.ScreenshotPath);
            };
            RenderSystem.Of(engine).FrameFinished += takeShot;
            options.OnStarted?.Invoke(engine);

            while (!RL.WindowShouldClose() && !engine.QuitRequested)
            {
                if (options.MaxFrames is { } max && frames >= max) break;
                if (engine.Time.TargetFrameRate != targetFps)
                {
                    targetFps = engine.Time.TargetFrameRate;
                    RL.SetTargetFPS(Math.Max(0, targetFps));
                }
                if (quality.VSyncCount != vsync)
                {
                    vsync = quality.VSyncCount;
                    if (vsync > 0) RL.SetWindowState(RlFlags.VSyncHint);
                    else RL.ClearWindowState(RlFlags.VSyncHint);
                }
                if (display.PendingChange is { } change)
                {
                    window.Apply(change.Width, change.Height, change.Mode);
                    display.ClearPending();
                }
                UpdateDisplay(display, window);
                engine.SetApplicationFocused(RL.IsWindowFocused());
                engine.SetApplicationPaused(RL.IsWindowMinimized());

                float dt = options.FixedFrameTime ?? Math.Clamp(frames == 0 ? 0f : RL.GetFrameTime(), 0f, options.MaxFrameTime);
                shotDue = options.ScreenshotAfterFrames == frames + 1;
                engine.Step(dt);
                frames++;
                options.OnFrame?.Invoke(engine, frames);
            }
            RenderSystem.Of(engine).FrameFinished -= takeShot;
            if (!engine.IsQuitting) engine.Quit();
        }
        finally
        {
            using (engine.Enter())
            {
                RenderSystem.Of(engine).RemoveOverlay(cursor);
                RenderSystem.Of(engine).Backend = null;
                InputSystem.Of(engine).Device = new SimulatedInputDevice();
                AudioSystem.Of(engine).Output = null;
            }
            renderer.Dispose();
            audio.Dispose();
            RL.CloseWindow();
        }
        return frames;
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
            var fileType = new sbyte[extension.Length + 1];
            for (int i = 0; i < extension.Length; i++) fileType[i] = (sbyte)(extension[i] < 128 ? extension[i] : '?');
            int size = 0;
            fixed (sbyte* type = fileType) encoded = RL.ExportImageToMemory(image, type, &size);
            if (encoded is null || size <= 0)
            {
                Log.Error($"Could not save the screenshot to {path}: no picture of type '{extension}' can be made.");
                return;
            }
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(new ReadOnlySpan<byte>(encoded, size));
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            try { File.Delete(path); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { Log.Warning($"A partial screenshot is left at {path}: {again.Message}"); }
        }
        finally
        {
            if (encoded is not null) RL.MemFree(encoded);
            RL.UnloadImage(image);
        }
    }

    private static void UpdateDisplay(DisplayState display, WindowModes window)
    {
        var monitor = DisplayModes.Monitor();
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
        public FullScreenMode Current { get; private set; } = FullScreenMode.Windowed;

        /// <summary>The monitor the mode list was made for; made again when the window moves to another.</summary>
        public Resolution Monitor { get; set; }

        public Resolution[] Modes { get; set; } = Array.Empty<Resolution>();

        public void Apply(int width, int height, FullScreenMode mode)
        {
            if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            if (Current == FullScreenMode.FullScreenWindow) RL.ToggleBorderlessWindowed();
            if (RL.IsWindowMaximized()) RL.RestoreWindow();
            switch (mode)
            {
                case FullScreenMode.ExclusiveFullScreen:
                    RL.SetWindowSize(width, height);
                    RL.ToggleFullscreen();
                    break;
                case FullScreenMode.FullScreenWindow:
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
        private bool _drawing;

        public int SortOrder => int.MaxValue;
        public bool OverlayVisible => true;

        public void DrawOverlay(IDrawSurface surface)
        {
            var input = InputSystem.Of(engine);
            bool show = input.CursorImage is not null && input.CursorVisible && input.CursorLockState != CursorLockMode.Locked;
            if (show != _drawing)
            {
                _drawing = show;
                device.ApplyCursor(!show && input.CursorVisible, input.CursorLockState);
            }
            if (!show) return;
            var (texture, hotSpot) = input.CursorImage!.Value;
            var at = Screen.ToSurface(input.State.MousePosition) - hotSpot;
            surface.DrawTexture(texture, new Rect(at, new Vector2(texture.Width, texture.Height)), new Rect(0, 0, 1, 1), Color.White);
        }
    }
}
