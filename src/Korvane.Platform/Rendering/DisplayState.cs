namespace Korvane.Platform;

/// <summary>
/// The screen of one engine: its size, the monitor's modes and the window mode. The window backend keeps it up to
/// date and carries out mode requests; headless, requests take effect at once.
/// </summary>
public sealed class DisplayState
{
    private static readonly EngineLocal<DisplayState> Local = new(() => new DisplayState());

    public static DisplayState Current => Local.Value;
    public static DisplayState For(Engine engine) => Local.For(engine);

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;
    public FullScreenMode Mode { get; private set; } = FullScreenMode.Windowed;
    public Resolution[] Resolutions { get; private set; } = { new(1280, 720, 60), new(1920, 1080, 60) };
    public Resolution MonitorResolution { get; private set; } = new(1920, 1080, 60);
    public int SleepTimeout { get; set; } = SleepTimeoutValues.SystemSetting;

    /// <summary>True while a window shows the game; false headless.</summary>
    public bool HasWindow { get; private set; }

    /// <summary>A change asked for and not yet carried out by the window.</summary>
    public (int Width, int Height, FullScreenMode Mode, int RefreshRate)? PendingChange { get; private set; }

    public void Request(int width, int height, FullScreenMode mode, int refreshRate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a screen size");
        if (!HasWindow)
        {
            Width = width;
            Height = height;
            Mode = mode;
            return;
        }
        PendingChange = (width, height, mode, refreshRate);
    }

    /// <summary>The window's report of itself, once per frame.</summary>
    public void Update(int width, int height, FullScreenMode mode, Resolution monitor, Resolution[] modes)
    {
        HasWindow = true;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Mode = mode;
        MonitorResolution = monitor;
        if (modes.Length > 0) Resolutions = modes;
    }

    /// <summary>The window took the pending change.</summary>
    public void ClearPending() => PendingChange = null;

    /// <summary>Headless size, as a test or a headless run wants it.</summary>
    public void SetHeadlessSize(int width, int height)
    {
        if (HasWindow) throw new InvalidOperationException("the window decides the size");
        Request(width, height, Mode, 0);
    }
}

public static class SleepTimeoutValues
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
