namespace Korvane.Platform;

/// <summary>Makes an engine current on this thread until disposed, then restores the previous one.</summary>
public readonly struct EngineScope : IDisposable
{
    private readonly Engine? previous;
    private readonly bool active;

    internal EngineScope(Engine? previous)
    {
        this.previous = previous;
        active = true;
    }

    public void Dispose()
    {
        if (active) Engine.SetCurrent(previous);
    }
}
