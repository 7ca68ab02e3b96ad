using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Services;

/// <summary>
/// The networking service's application settings of an engine: the application id and the regions the game may
/// connect to. The program sets them at start (its embedded room server as the one region unless told others);
/// without them the game has no online service and every connection attempt fails. Callers get copies, so no
/// connection changes what the next one starts from.
/// </summary>
public static class RelayServiceSettings
{
    private static readonly EngineLocal<Holder> Current = new(() => new Holder());

    /// <summary>A copy of the settings of <paramref name="engine"/>; none when none were set.</summary>
    public static RelaySettings? Of(Engine engine) => Current.For(engine).Settings?.Clone();

    /// <summary>Sets (a copy of) the settings of <paramref name="engine"/>; none removes them.</summary>
    public static void Use(Engine engine, RelaySettings? settings) => Current.For(engine).Settings = settings?.Clone();

    private sealed class Holder
    {
        public RelaySettings? Settings { get; set; }
    }
}
