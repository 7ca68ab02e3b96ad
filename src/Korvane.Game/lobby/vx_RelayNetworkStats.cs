using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// A debug overlay of the connection's traffic: the ping, packets, calls and bytes in each direction since the
/// connection began, each with its rate over the last sample, drawn over the screen while <see cref="Shown"/>. With
/// <see cref="LogTrafficStats"/> the figures also go to the log every ten seconds while connected.
/// </summary>
public class vx_RelayNetworkStats : Component, IRelayConnectionCallbacks
{
    public enum LogType
    {
        Full = 0,
        Resume = 1,
    }

    public static readonly string[] SizeSuffixes = ["bytes", "KB", "MB", "GB", "TB", "PB", "EB", "ZB", "YB"];

    public const float LogEachSeconds = 10f;

    /// <summary>The template the game data names for the overlay start-up makes when the core settings ask for it.</summary>
    public const string TemplateName = "NetworkStats";

    /// <summary>Registers the overlay's template: shown at once, in the screen's upper left under the match's own
    /// corner.</summary>
    public static void RegisterTemplate(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(TemplateName, static () =>
        {
            var overlay = new SceneObject(TemplateName);
            overlay.AddComponent<vx_RelayNetworkStats>().DrawArea = new Rect(10f, 140f, 300f, 140f);
            return overlay;
        });
    }

    /// <summary>Seconds between samples of the counters.</summary>
    public int UpdateRate = 1;
    public LogType m_LogType = LogType.Resume;
    public bool LogTrafficStats;
    public bool Shown = true;
    public Rect DrawArea = new(80f, 470f, 300f, 140f);

    public long DownCommandsStimated;
    public long UpCommandsStimated;
    public long DownPackagesStimated;
    public long UpPackagesStimated;

    /// <summary>The counters as of the last sample and the one before: packets in, packets out, calls in, calls out,
    /// bytes in, bytes out.</summary>
    public readonly long[] CurrentValues = new long[6];
    public readonly long[] LastValues = new long[6];

    private readonly GuiStyle _box = new() { BackgroundColor = new Color(0.05f, 0.06f, 0.08f, 1f) };
    private readonly GuiStyle _text = new() { FontSize = 14, RichText = false, TextColor = new Color(0.85f, 0.88f, 0.92f, 1f) };
    private string[] _lines = [];
    private bool _registered;

    public IReadOnlyList<string> Lines => _lines;

    private static RelayClient? Client => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client;

    protected override void OnEnabled()
    {
        vx_RelayNetwork.AddCallbackTarget(this);
        _registered = Client != null;
        Sample();
        InvokeRepeating(nameof(Sample), UpdateRate, Math.Max(1, UpdateRate));
        if (LogTrafficStats && Client is { IsConnected: true })
            InvokeRepeating(nameof(LogStats), LogEachSeconds, LogEachSeconds);
    }

    protected override void OnDisabled()
    {
        if (_registered)
            vx_RelayNetwork.RemoveCallbackTarget(this);
        _registered = false;
        CancelInvoke();
    }

    public void Toggle() => Shown = !Shown;

    /// <summary>Reads the counters: the rates are what they grew by since the last sample, per second.</summary>
    public void Sample()
    {
        RelayTrafficStats? t = Client?.Traffic;
        Array.Copy(CurrentValues, LastValues, CurrentValues.Length);
        CurrentValues[0] = t?.PacketsIn ?? 0;
        CurrentValues[1] = t?.PacketsOut ?? 0;
        CurrentValues[2] = t?.MessagesIn ?? 0;
        CurrentValues[3] = t?.OperationsOut ?? 0;
        CurrentValues[4] = t?.BytesIn ?? 0;
        CurrentValues[5] = t?.BytesOut ?? 0;
        int seconds = Math.Max(1, UpdateRate);
        DownPackagesStimated = Rate(0, seconds);
        UpPackagesStimated = Rate(1, seconds);
        DownCommandsStimated = Rate(2, seconds);
        UpCommandsStimated = Rate(3, seconds);
        _lines = Describe(vx_RelayNetwork.GetPing());
    }

    // A counter reset (a new connection) starts the rate again from zero rather than going negative.
    private long Rate(int i, int seconds) => Math.Max(0, CurrentValues[i] - LastValues[i]) / seconds;

    private string[] Describe(int ping) =>
    [
        string.Format(CultureInfo.InvariantCulture, "Ping: {0}", ping),
        "In: " + string.Format(CultureInfo.InvariantCulture, "{0}({1}) Packages", CurrentValues[0], DownPackagesStimated)
            + "  " + FormatSize(CurrentValues[4]),
        "Out: " + string.Format(CultureInfo.InvariantCulture, "{0}({1}) Packages", CurrentValues[1], UpPackagesStimated)
            + "  " + FormatSize(CurrentValues[5]),
        "In Calls: " + string.Format(CultureInfo.InvariantCulture, "{0}({1}) Calls", CurrentValues[2], DownCommandsStimated),
        "Out Calls: " + string.Format(CultureInfo.InvariantCulture, "{0}({1}) Calls", CurrentValues[3], UpCommandsStimated),
    ];

    /// <summary>A byte count in the largest unit of 1024 it reaches, with one decimal (1536 is "1.5 KB").</summary>
    public static string FormatSize(long bytes)
    {
        if (bytes < 0)
            bytes = 0;
        int unit = 0;
        decimal value = bytes;
        while (value >= 1024 && unit < SizeSuffixes.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return unit == 0
            ? bytes.ToString(CultureInfo.InvariantCulture) + " " + SizeSuffixes[0]
            : value.ToString("0.#", CultureInfo.InvariantCulture) + " " + SizeSuffixes[unit];
    }

    public void LogStats()
    {
        if (_lines.Length == 0)
            return;
        Log.Info(m_LogType == LogType.Full ? string.Join(" | ", _lines) : _lines[0] + " | " + _lines[1] + " | " + _lines[2]);
    }

    protected override void OnImmediateDraw()
    {
        if (!Shown)
            return;
        ImmediateGui.Box(DrawArea, string.Empty, _box);
        for (int i = 0; i < _lines.Length; i++)
            ImmediateGui.Label(new Rect(DrawArea.X + 10f, DrawArea.Y + 8f + (i * 25f), DrawArea.Width - 20f, 24f), _lines[i], _text);
    }

    void IRelayConnectionCallbacks.OnReady()
    {
        if (LogTrafficStats)
        {
            CancelInvoke(nameof(LogStats));
            InvokeRepeating(nameof(LogStats), LogEachSeconds, LogEachSeconds);
        }
    }

    void IRelayConnectionCallbacks.OnDisconnected(RelayDisconnectCause cause) => CancelInvoke(nameof(LogStats));
}
