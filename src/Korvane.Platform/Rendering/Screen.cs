using System.Numerics;

namespace Korvane.Platform;

/// <summary>The current engine's screen: size, modes and the conversion between screen and surface points.</summary>
public static class Screen
{
    private static DisplayState State => DisplayState.Current;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;

    /// <summary>The area not covered by notches or rounded corners; the whole screen on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, State.Width, State.Height);

    public static Resolution[] Resolutions => State.Resolutions;

    /// <summary>The monitor's mode when windowed, the window's when full screen.</summary>
    public static Resolution CurrentResolution =>
        State.Mode == FullScreenMode.Windowed ? State.MonitorResolution : new Resolution(State.Width, State.Height, State.MonitorResolution.RefreshRate);

    public static FullScreenMode FullScreenMode
    {
        get => State.Mode;
        set => State.Request(State.Width, State.Height, value, 0);
    }

    public static bool FullScreen
    {
        get => State.Mode is FullScreenMode.ExclusiveFullScreen or FullScreenMode.FullScreenWindow;
        set => FullScreenMode = value ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed;
    }

    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static void SetResolution(int width, int height, FullScreenMode mode, int refreshRate = 0) =>
        State.Request(width, height, mode, refreshRate);

    public static void SetResolution(int width, int height, bool fullScreen) =>
        SetResolution(width, height, fullScreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);

    /// <summary>A screen point (origin bottom left, y up) as a surface point (origin top left, y down).</summary>
    public static Vector2 ToSurface(Vector2 screenPoint) => new(screenPoint.X, State.Height - screenPoint.Y);

    public static Vector2 FromSurface(Vector2 surfacePoint) => new(surfacePoint.X, State.Height - surfacePoint.Y);
}
