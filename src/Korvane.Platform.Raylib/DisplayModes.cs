using RL = Raylib_cs.Raylib;

namespace Korvane.Platform.Raylib;

/// <summary>
/// The sizes offered for the monitor: the monitor's own mode and the common 16:9, 16:10 and 4:3 sizes that fit on
/// it, at the monitor's refresh rate (the window library reports only the current mode; full screen picks the
/// closest mode the monitor has).
/// </summary>
internal static class DisplayModes
{
    private static readonly (int W, int H)[] Common =
    {
        (640, 480), (800, 600), (1024, 576), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768),
        (1440, 900), (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440),
        (2560, 1600), (3440, 1440), (3840, 2160),
    };

    public static Resolution Monitor()
    {
        int m = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m), hz = RL.GetMonitorRefreshRate(m);
        return new Resolution(Math.Max(w, 1), Math.Max(h, 1), hz > 0 ? hz : 60);
    }

    public static Resolution[] List(Resolution monitor)
    {
        var list = Common.Where(s => s.W <= monitor.Width && s.H <= monitor.Height)
            .Select(s => new Resolution(s.W, s.H, monitor.RefreshRate)).ToList();
        if (!list.Contains(monitor)) list.Add(monitor);
        return list.OrderBy(r => r.Width).ThenBy(r => r.Height).ToArray();
    }
}
