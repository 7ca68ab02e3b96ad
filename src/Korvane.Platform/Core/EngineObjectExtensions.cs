namespace Korvane.Platform;

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? o) => EngineObject.IsAlive(o);
}
