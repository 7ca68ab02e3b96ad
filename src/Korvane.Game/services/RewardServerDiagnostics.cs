using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The reward flow's own log lines ("event=" and key=value pairs), written only while switched on (development
/// builds and test advertisements). Lines name outcomes and counts, never the install credential.
/// </summary>
public static class RewardServerDiagnostics
{
    public const string Build = "20261016-ssv-resume-v3";
    public const string Prefix = "KORVANE_REWARDS ";

    private static readonly EngineLocal<Switch> State = new(() => new Switch());

    /// <summary>Per engine; off where no engine runs.</summary>
    public static bool Enabled
    {
        get => Engine.CurrentOrNull is { } engine && State.For(engine).On;
        set => State.For(Engine.Current).On = value;
    }

    public static void Log(string message)
    {
        if (Enabled)
            Platform.Log.Info(Prefix + message);
    }

    private sealed class Switch
    {
        public bool On { get; set; }
    }
}
