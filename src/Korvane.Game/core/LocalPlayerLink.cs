using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// The local player's nick name and match counters as the networking side knows them. The network facade installs
/// the readers and the writer when it starts; until then the nick name is the empty text, counters read 0 and a new
/// nick name is dropped.
/// </summary>
public static class LocalPlayerLink
{
    private sealed class Links
    {
        public Func<string>? NickNameReader;
        public Action<string>? NickNameWriter;
        public Func<string, int>? CounterReader;
    }

    private static readonly EngineLocal<Links> State = new(() => new Links());

    public static Func<string>? NickNameReader
    {
        get => State.Value.NickNameReader;
        set => State.Value.NickNameReader = value;
    }

    public static Action<string>? NickNameWriter
    {
        get => State.Value.NickNameWriter;
        set => State.Value.NickNameWriter = value;
    }

    /// <summary>Reads an integer player property of the local player ("Kills", "Deaths", "Score", "Assist").</summary>
    public static Func<string, int>? CounterReader
    {
        get => State.Value.CounterReader;
        set => State.Value.CounterReader = value;
    }

    public static string NickName
    {
        get => State.Value.NickNameReader?.Invoke() ?? string.Empty;
        set => State.Value.NickNameWriter?.Invoke(value);
    }

    public static int GetCounter(string key) => State.Value.CounterReader?.Invoke(key) ?? 0;
}
